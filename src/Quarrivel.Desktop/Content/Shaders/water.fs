#version 330
// Translucent water: clear near its surface, deepening to blue-green, light rippling across it, a
// bright line where it meets the air and foam that washes up and down the shore.
in vec3 fragWorld;
in vec2 fragUV;

uniform float timeSec;
uniform vec4 _Surface;      // x: the water's top (world y), y: the shore's x, z: 1 when there is a shore
uniform vec3 sunColor;
uniform vec3 ambientSky;
uniform int qualityLevel;

out vec4 finalColor;

#include "noise.glsl"
float wave(float x) { return sin(x * 1.3 + timeSec * 1.7) * 0.05 + sin(x * 0.41 - timeSec * 0.8) * 0.08; }

void main()
{
    float top = _Surface.x + wave(fragWorld.x);
    float depth = max(top - fragWorld.y, 0.0);
    vec3 shallow = vec3(0.18, 0.42, 0.48), deep = vec3(0.03, 0.14, 0.24);
    vec3 c = mix(shallow, deep, 1.0 - exp(-depth * 0.3)) * (0.55 + 0.4 * ambientSky);
    float a = mix(0.62, 0.94, 1.0 - exp(-depth * 0.4));
    // Caustic ripples, stronger near the top.
    if (qualityLevel >= 1) {
        vec2 q = vec2(fragWorld.x * 1.2 + timeSec * 0.3, fragWorld.y * 2.5 - timeSec * 0.5);
        float r = noise(q) * noise(q * 1.7 + 4.0);
        c += sunColor * smoothstep(0.25, 0.5, r) * 0.25 * exp(-depth * 0.4);
    }
    // The surface line.
    float line = smoothstep(0.07, 0.0, abs(top - fragWorld.y - 0.02));
    c = mix(c, vec3(0.9, 0.96, 1.0), line * 0.8);
    a = max(a, line * 0.9);
    // Foam on the shore, washing in and out with the waves.
    if (_Surface.z > 0.5) {
        float reach = 1.2 + 0.6 * sin(timeSec * 0.9);
        float dx = fragWorld.x - _Surface.y;
        float band = smoothstep(reach, 0.0, abs(dx)) * smoothstep(0.5, 0.0, depth);
        float froth = smoothstep(0.35, 0.7, noise(vec2(fragWorld.x * 6.0 + timeSec, fragWorld.y * 9.0)));
        c = mix(c, vec3(0.95), band * (0.5 + 0.5 * froth));
        a = max(a, band * 0.85);
    }
    finalColor = vec4(c, a);
}
