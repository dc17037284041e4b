#version 330
// Flat colour and texture; "_Tint" fades it out (hit rings).
in vec3 fragWorld;
in vec4 fragColor;
in vec2 fragUV;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _Tint;
uniform vec3 cameraPosition;
uniform int fogOn;
uniform vec3 fogColor;
uniform float fogDensity;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragUV) * fragColor * colDiffuse * _Color;
    if (fogOn == 1) c.rgb = mix(fogColor, c.rgb, exp(-fogDensity * length(cameraPosition - fragWorld)));
    finalColor = vec4(c.rgb, c.a * _Tint);
}
