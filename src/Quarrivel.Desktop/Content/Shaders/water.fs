#version 330
// Translucent water: clear near its surface, deepening to blue-green, light rippling across it, the
// scene above mirrored in it, a bright line where it meets the air and foam that washes up and down
// the shore.
in vec3 fragWorld;
in vec2 fragUV;
in vec4 fragMirror;
in vec4 fragClip;

uniform float timeSec;
uniform vec4 _Surface;      // x: the water's top (world y), y: the shore's x, z: 1 when there is a shore
uniform float _Reflection;  // 1: the scene above mirrored (from the scene copy); 0: the sky's colours only
uniform float _SceneOn;     // 1 when texture1 holds this frame's copy of the scene drawn so far
uniform sampler2D texture1;
uniform vec3 sunColor;
uniform vec3 sunDirection;
uniform vec3 ambientSky;
uniform vec3 fogColor;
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
    // Past the shore the face would lie over the inside of the bank: it fades out there.
    float wet = _Surface.z > 0.5 ? 1.0 - smoothstep(_Surface.y + 1.0, _Surface.y + 2.2, fragWorld.x) : 1.0;

    // The reflection. The face is read as the surface seen from a little above: its top, where the eye
    // grazes the water, mirrors almost everything; further down it is seen more steeply and mirrors
    // less (Schlick's Fresnel term of a view that steepens with depth).
    float cosView = depth / (depth + 2.5);
    float fresnel = 0.04 + 0.96 * pow(1.0 - cosView, 3.0);
    // What lies as far above the surface as this point is below it: the sky's colours, from the
    // horizon's haze upwards...
    vec3 mirrored = mix(fogColor, ambientSky, smoothstep(0.0, 6.0, depth)) * 0.9;
    if (_Reflection > 0.5 && _SceneOn > 0.5) {
        // ...or the scene itself, its rows wobbling sideways with the ripples (more in the nearer,
        // lower water) and drifting a little up and down with the waves.
        vec2 at = fragMirror.xy / fragMirror.w * 0.5 + 0.5;
        float band = noise(vec2(fragWorld.x * 0.7 + timeSec * 0.25, depth * 9.0 - timeSec * 1.4)) - 0.5;
        float lift = noise(vec2(fragWorld.x * 2.3 - timeSec * 0.4, depth * 4.0 + timeSec * 0.9)) - 0.5;
        at += vec2(band * (0.004 + 0.012 * min(depth, 2.0)), lift * 0.006);
        // Above the top of the view nothing was drawn: the sky's colours take over there.
        float seen = smoothstep(1.0, 0.96, at.y);
        mirrored = mix(mirrored, texture(texture1, clamp(at, vec2(0.001), vec2(0.999))).rgb, seen);
    }
    // The water tints what it mirrors; past the shore there is nothing to mirror in.
    float k = fresnel * 0.85 * (_Surface.z > 0.5 ? 1.0 - smoothstep(_Surface.y - 0.6, _Surface.y + 0.2, fragWorld.x) : 1.0);
    c = mix(c, mirrored * vec3(0.84, 0.93, 0.96), k);
    a = mix(a, 1.0, k * 0.9);
    // The sun's glitter: a path of sparks on the ripples under the sun (where the sky draws it),
    // narrow at the far water and widening towards the eye.
    if (_Reflection > 0.5) {
        vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
        float sunX = 0.5 - normalize(sunDirection.xy + vec2(1e-5, 0.0)).x * 0.32;
        float width = 0.025 + 0.05 * min(depth, 2.0);
        float path = exp(-pow((screen.x - sunX) / width, 2.0));
        vec2 g = vec2(fragWorld.x * 3.0 + timeSec * 0.6, depth * 16.0 - timeSec * 2.2);
        float spark = smoothstep(0.55, 0.8, noise(g) * noise(g * 1.9 + 3.7) * 2.2);
        c += sunColor * path * spark * (0.5 + 0.6 * fresnel) * (k / 0.85);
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
    finalColor = vec4(c, a * wet);
}
