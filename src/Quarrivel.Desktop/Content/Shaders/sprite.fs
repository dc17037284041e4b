#version 330
// Sprites: texture times colour, pulled towards "_FogColor" by its alpha (far parallax layers fade
// into the haze), then the scene's distance fog.
in vec3 fragWorld;
in vec4 fragColor;
in vec2 fragUV;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _FogColor;
uniform vec3 cameraPosition;
uniform int fogOn;
uniform vec3 fogColor;
uniform float fogDensity;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragUV) * fragColor * colDiffuse;
    if (c.a < 0.004) discard;
    c.rgb = mix(c.rgb, _FogColor.rgb, clamp(_FogColor.a, 0.0, 1.0));
    if (fogOn == 1) c.rgb = mix(fogColor, c.rgb, exp(-fogDensity * length(cameraPosition - fragWorld)));
    finalColor = c;
}
