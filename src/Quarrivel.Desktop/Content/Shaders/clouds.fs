#version 330
// Three cloud volumes, ray-marched through slabs of the sky at a fraction of the screen's size.
// Each step samples a 2D noise sliced through the slab's depth; with directional lighting on, a
// second sample towards the sun shades the step; with in-scattering on, light is gathered towards
// the sun's side. The result (colour, coverage) is laid over the sky.

uniform vec3 cameraPosition;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform vec3 fogColor;
uniform float timeSec;
uniform float viewHeight;   // world units the view spans vertically
uniform float aspect;
uniform vec2 resolution;
uniform int volumeCount;
uniform vec4 shape[3];      // bottom, top (fractions of the view), coverage, density
uniform vec4 look[3];       // scale (view heights), drift, parallax distance, iterations
uniform vec4 tint[3];       // rgb, visibility by height
uniform vec4 lightFlags[3]; // in-scattering, directional lighting

out vec4 finalColor;

#include "noise.glsl"
float cloudNoise(vec3 p)
{
    vec2 a = p.xy + p.z * vec2(3.1, 1.7);
    return noise(a) * 0.6 + noise(a * 2.3 + 5.0) * 0.3 + noise(a * 5.1 + 11.0) * 0.1;
}

void main()
{
    vec2 fragUV = gl_FragCoord.xy / resolution;
    vec3 light = vec3(0.0);
    float trans = 1.0;
    vec2 toSun = -normalize(sunDirection.xy + vec2(1e-4));
    for (int v = 0; v < 3; v++) {
        if (v >= volumeCount) break;
        vec4 s = shape[v]; vec4 l = look[v]; vec4 t = tint[v];
        int steps = int(l.w);
        if (steps <= 0 || t.w <= 0.001) continue;
        // Where this pixel sits in the layer: the view's own fraction plus the camera's travel,
        // slowed by the layer's distance.
        float y = fragUV.y;
        float inSlab = (y - s.x) / max(s.y - s.x, 1e-3);
        if (inSlab < 0.0 || inSlab > 1.0) continue;
        vec2 at = vec2(fragUV.x * aspect, y) + cameraPosition.xy * (1.0 - l.z) / viewHeight;
        at = at / l.x + vec2(timeSec * l.y, 0.0);
        float profile = sin(inSlab * 3.14159);
        float dz = 1.0 / float(steps);
        for (int i = 0; i < 64; i++) {
            if (i >= steps || trans < 0.02) break;
            float z = (float(i) + 0.5) * dz;
            float d = cloudNoise(vec3(at, z * 1.5)) * profile - (1.0 - s.z);
            if (d <= 0.0) continue;
            d *= s.w * 4.0;
            float shade = 1.0;
            if (lightFlags[v].y > 0.5) {
                float towards = cloudNoise(vec3(at + toSun * 0.12, z * 1.5)) * profile - (1.0 - s.z);
                shade = exp(-max(towards, 0.0) * s.w * 6.0);
            }
            vec3 col = t.rgb * (ambientSky * 0.55 + sunColor * shade * 0.6);
            if (lightFlags[v].x > 0.5) col += sunColor * pow(max(dot(normalize(vec2(fragUV.x - 0.5, y - 0.5) + 1e-4), toSun), 0.0), 4.0) * 0.25 * shade;
            col = mix(col, fogColor, 0.25);
            float a = 1.0 - exp(-d * dz * 6.0);
            light += trans * a * col * t.w;
            trans *= 1.0 - a * t.w;
        }
    }
    float alpha = 1.0 - trans;
    finalColor = vec4(alpha > 0.0 ? light / alpha : vec3(0.0), alpha);
}
