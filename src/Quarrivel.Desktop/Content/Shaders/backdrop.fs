#version 330
// Backdrop layers behind the climb: vertex colours (lit rims, darker feet) pulled into the fog
// colour by "_FogColor"'s alpha (the layer's distance), faded in and out with "_Fade" as the climb
// passes the section they belong to.
in vec3 fragWorld;
in vec4 fragColor;
in vec2 fragUV;

uniform vec4 _FogColor;
uniform float _Fade;

out vec4 finalColor;

void main()
{
    vec3 c = mix(fragColor.rgb, _FogColor.rgb, clamp(_FogColor.a, 0.0, 1.0) * 0.66);
    float a = fragColor.a * clamp(_Fade, 0.0, 1.0);
    if (a < 0.004) discard;
    finalColor = vec4(c, a);
}
