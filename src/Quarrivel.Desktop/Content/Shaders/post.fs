#version 330
// The full-screen pass: brightness, a tint, vignetting towards the corners and film grain.
in vec2 fragUV;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _Brightness;
uniform vec4 _Tint;
uniform float _Vignette;
uniform float _Grain;
uniform float _Time;

out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    vec4 c = texture(texture0, fragUV);
    vec3 rgb = c.rgb * _Brightness * _Tint.rgb;
    vec2 d = fragUV - 0.5;
    rgb *= 1.0 - _Vignette * dot(d, d) * 2.0;
    rgb += (hash(fragUV * 1000.0 + _Time) - 0.5) * _Grain;
    finalColor = vec4(rgb, 1.0);
}
