#version 330
// The night above the summit: three layers of stars over a faint drifting haze. "_Brightness"
// runs from 0 to about 0.01 as it fades in; at 0.01 the sky behind is fully replaced.
in vec3 fragWorld;
in vec2 fragUV;

uniform float _Brightness;

out vec4 finalColor;

float hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}

// One layer: a star in some cells of a grid, a soft point whose size and colour depend on the cell.
vec3 layer(vec2 p, float density)
{
    vec2 cell = floor(p), f = fract(p) - 0.5;
    float h = hash(cell);
    if (h > density) return vec3(0.0);
    vec2 off = vec2(hash(cell + 7.1), hash(cell + 3.7)) - 0.5;
    float d = length(f - off * 0.7);
    float size = mix(0.02, 0.07, hash(cell + 1.3));
    float glow = smoothstep(size, 0.0, d) + 0.25 * smoothstep(size * 4.0, 0.0, d);
    vec3 tint = mix(vec3(0.75, 0.85, 1.0), vec3(1.0, 0.9, 0.7), hash(cell + 9.9));
    return tint * glow;
}

void main()
{
    vec2 p = fragWorld.xy;
    vec3 c = layer(p * 0.9, 0.22) + 0.7 * layer(p * 1.9 + 13.0, 0.3) + 0.45 * layer(p * 3.7 + 71.0, 0.35);
    float haze = noise(p * 0.05) * 0.6 + noise(p * 0.13 + 5.0) * 0.4;
    c += vec3(0.10, 0.06, 0.18) * haze * haze + vec3(0.02, 0.03, 0.07);
    float a = clamp(_Brightness * 100.0, 0.0, 1.0);
    finalColor = vec4(c, a);
}
