#version 330
// Film grain and vignetting laid over the finished frame by multiplying it: darker corners and a
// fine flicker of noise, with no copy of the image.
in vec2 fragUV;

uniform float _Grain;
uniform float _Vignette;
uniform float timeSec;

out vec4 finalColor;

float hash(vec2 p) { p = fract(p * vec2(123.34, 456.21)); p += dot(p, p + 45.32); return fract(p.x * p.y); }

void main()
{
    vec2 d = fragUV - 0.5;
    float v = 1.0 - _Vignette * smoothstep(0.15, 0.75, dot(d, d) * 2.0) * 0.55;
    float g = 1.0 - _Grain * 0.9 * hash(gl_FragCoord.xy + fract(timeSec * 7.13) * 311.0);
    finalColor = vec4(vec3(clamp(v * g, 0.0, 1.0)), 1.0);
}
