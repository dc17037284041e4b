#version 330
// The sky behind everything: bottom to middle colour over the lower half of the view, middle to
// top over the upper half. Where the sky grows dark (high above the mountain) stars come out, and a
// glow sits around the sun.
in vec2 fragUV;

uniform vec4 _TopColor;
uniform vec4 _MidColor;
uniform vec4 _BottomColor;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 cameraPosition;

out vec4 finalColor;

float hash(vec2 p) { p = fract(p * vec2(123.34, 456.21)); p += dot(p, p + 45.32); return fract(p.x * p.y); }

void main()
{
    float t = clamp(fragUV.y, 0.0, 1.0);
    vec3 c = t < 0.5 ? mix(_BottomColor.rgb, _MidColor.rgb, t * 2.0) : mix(_MidColor.rgb, _TopColor.rgb, t * 2.0 - 1.0);
    // The sun: up and to the side the light comes from.
    vec2 sunAt = vec2(0.5, 0.5) - normalize(sunDirection.xy) * vec2(0.32, 0.38);
    vec2 d = (fragUV - sunAt) * vec2(1.78, 1.0);
    float glow = exp(-dot(d, d) * 9.0) * 0.35 + exp(-dot(d, d) * 400.0) * 0.6;
    c += sunColor * glow * 0.6;
    // Stars where the sky is dark, drifting slowly with the camera.
    float dark = 1.0 - smoothstep(0.05, 0.3, dot(c, vec3(0.3, 0.5, 0.2)));
    if (dark > 0.0) {
        vec2 g = (fragUV * vec2(1.78, 1.0) + cameraPosition.xy * 0.002) * 160.0;
        vec2 cell = floor(g);
        float h = hash(cell);
        vec2 at = fract(g) - vec2(hash(cell + 3.1), hash(cell + 7.7));
        float star = step(0.985, h) * smoothstep(0.12, 0.0, length(at)) * (0.5 + 0.5 * hash(cell + 1.3));
        c += vec3(star) * dark;
    }
    finalColor = vec4(c, 1.0);
}
