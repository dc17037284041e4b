#version 330
// Meshes: three-colour ambient light (sky above, equator at the side, ground below), one sun,
// exponential distance fog. Lit from both sides, so outlines and quads need no winding care.
in vec3 fragWorld;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUV;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _Tint;
#include "lighting.glsl"
uniform float _Reflect;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = cameraPosition - fragWorld;
    if (dot(n, toEye) < 0.0) n = -n;
    vec3 ambient = ambientAt(n);
    // Light wraps a little round the form (skin and cloth), and the sky outlines the far edge.
    vec3 view = normalize(toEye);
    float sun = clamp((dot(n, -normalize(sunDirection)) + 0.2) / 1.2, 0.0, 1.0);
    vec4 base = texture(texture0, fragUV) * fragColor * colDiffuse * _Color;
    float rim = pow(1.0 - max(dot(n, view), 0.0), 3.0);
    vec3 c = base.rgb * (ambient + sunColor * sun) + ambientSky * rim * 0.18;
    if (_Reflect > 0.5) {
        vec3 h = normalize(-normalize(sunDirection) + view);
        c += sunColor * pow(max(dot(n, h), 0.0), 28.0) * 0.18;
    }
    c = withFog(c, toEye);
    finalColor = vec4(c, base.a * _Tint);
}
