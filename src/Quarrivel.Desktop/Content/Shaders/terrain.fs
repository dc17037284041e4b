#version 330
// The mountain's surfaces. Each material draws its own texture in world space (so neighbouring
// pieces of one material continue into each other), bumps the normal with it, and is lit by the
// section's sun and the three-colour ambient. Caps on upward faces (sand, moss, snow) come in as a
// separate strip with a cap material. Far from the climb's path ("_Nearest": the spline points near
// this piece) the rock sinks into shadow, which reads as the mass under overhangs and ledges.
//
// Vertex data: colour = the piece's tint; uv.x = material code; uv.y = 1 on caps.
in vec3 fragWorld;
in vec3 fragLocal;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragUV;

uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform vec4 _Nearest[4];
#include "lighting.glsl"
uniform int qualityLevel;
// Moving props (the pot, the hammer) keep their texture on themselves; the gold pot shines through.
uniform float _ObjectSpace;
uniform float _Gold;
uniform float _Reflect;
uniform float _ProbeOn;      // 1 when texture1 holds this frame's reflection probe (the background)
uniform sampler2D texture1;
uniform float _Code;        // the material when the mesh does not carry it (props)

out vec4 finalColor;

#include "noise.glsl"
float fbm(vec2 p, int octaves)
{
    float s = 0.0, a = 0.5;
    for (int i = 0; i < 5; i++) { if (i >= octaves) break; s += a * noise(p); p = p * 2.03 + 17.1; a *= 0.5; }
    return s;
}
// Thin dark lines where the noise crosses one half: cracks and seams.
float ridge(float n, float width) { return 1.0 - smoothstep(0.0, width, abs(n - 0.5)); }

// Surface colour, its height (for the bump) and its shininess, by material.
void surface(float code, vec2 p, vec3 tint, int oct, out vec3 albedo, out float h, out float shine)
{
    shine = 0.0;
    if (code < 0.5) {            // rock: strata bent by noise, cracks, speckle
        float warp = fbm(p * 0.3, oct);
        float strata = sin((p.y + warp * 2.5) * 2.6) * 0.5 + 0.5;
        float fine = noise(p * 3.1 + 7.0);
        float crack = ridge(noise(p * vec2(0.9, 1.4) + warp * 1.5), 0.012) * smoothstep(0.55, 0.75, warp + fine * 0.3);
        float speck = noise(p * 11.0);
        albedo = tint * (0.8 + 0.24 * strata + 0.1 * fine + 0.08 * speck) * (1.0 - 0.32 * crack);
        h = strata * 0.3 + warp * 0.5 + fine * 0.25 - crack * 0.9;
    } else if (code < 1.5) {     // wood: grain along the length, knots
        float g = fbm(vec2(p.x * 0.25, p.y * 4.0), oct);
        float rings = sin(p.y * 11.0 + g * 9.0) * 0.5 + 0.5;
        float knot = smoothstep(0.82, 0.95, noise(p * 0.7));
        albedo = tint * (0.75 + 0.3 * rings) * (1.0 - 0.35 * knot);
        h = rings * 0.5 - knot;
        shine = 0.1;
    } else if (code < 2.5) {     // metal: painted sheet with rust eating through, scratches
        float rust = smoothstep(0.45, 0.7, fbm(p * 0.8, oct) + noise(p * 4.0) * 0.15);
        float scratch = ridge(noise(vec2(p.x * 6.0, p.y * 0.6)), 0.03);
        vec3 paint = tint * 1.15;
        vec3 rusty = vec3(0.45, 0.22, 0.1) * (0.7 + 0.5 * noise(p * 12.0));
        albedo = mix(paint, rusty, rust) * (1.0 - 0.2 * scratch);
        h = -rust * 0.6 + scratch * 0.2;
        shine = 0.5 * (1.0 - rust);
    } else if (code < 3.5) {     // plastic: flat colour, soft moulding marks, sheen
        float m = noise(p * 2.0);
        albedo = tint * (0.95 + 0.1 * m);
        h = m * 0.15;
        shine = 0.8;
    } else if (code < 4.5) {     // furniture: varnished boards
        float board = step(0.5, fract(p.y * 1.4));
        float g = fbm(vec2(p.x * 0.4, p.y * 6.0), oct);
        albedo = tint * (0.8 + 0.25 * g) * (0.92 + 0.08 * board);
        h = g * 0.4 - ridge(fract(p.y * 1.4), 0.04) * 0.5;
        shine = 0.35;
    } else if (code < 5.5) {     // snow: drifts, a glitter in the light
        float d = fbm(p * 0.6, oct);
        albedo = vec3(0.93, 0.95, 1.0) * (0.92 + 0.08 * d);
        h = d * 0.8;
        shine = 0.25 + 0.5 * step(0.985, hash(floor(p * 40.0)));
    } else if (code < 6.5) {     // cardboard: corrugation, printed stripes, stains
        float corr = sin(p.x * 28.0) * 0.5 + 0.5;
        float stain = smoothstep(0.55, 0.75, fbm(p * 0.7, oct));
        albedo = tint * (0.9 + 0.1 * corr) * (1.0 - 0.25 * stain);
        h = corr * 0.3;
    } else if (code < 7.5) {     // plain
        albedo = tint;
        h = 0.0;
    } else if (code < 8.5) {     // the serpent's rubber: scales, gloss
        vec2 q = p * vec2(2.2, 3.0);
        q.x += step(1.0, mod(q.y, 2.0)) * 0.5;
        vec2 c = fract(q) - 0.5;
        float scale = 1.0 - smoothstep(0.3, 0.5, length(c));
        albedo = tint * (0.7 + 0.4 * scale);
        h = scale * 0.7;
        shine = 0.9;
    } else if (code < 9.5) {     // solid metal: brushed steel plates with rivets
        float brushed = noise(vec2(p.x * 0.5, p.y * 30.0));
        vec2 cell = fract(p * 0.8);
        float rivet = 1.0 - smoothstep(0.03, 0.06, length(cell - vec2(0.08)));
        float plate = ridge(cell.x, 0.02) + ridge(cell.y, 0.02);
        albedo = tint * (0.85 + 0.2 * brushed) * (1.0 - 0.3 * plate);
        h = rivet - plate * 0.5;
        shine = 0.6;
    } else if (code < 20.5) {    // sand cap
        float ripple = sin(p.x * 5.0 + fbm(p * 1.5, oct) * 4.0) * 0.5 + 0.5;
        albedo = vec3(0.8, 0.7, 0.5) * (0.88 + 0.1 * ripple + 0.08 * noise(p * 30.0));
        h = ripple * 0.3;
    } else if (code < 21.5) {    // moss and grass cap
        float n = fbm(p * 2.0, oct);
        albedo = mix(vec3(0.25, 0.36, 0.14), vec3(0.42, 0.52, 0.2), n);
        h = n * 0.6;
    } else {                     // snow cap
        float d = fbm(p * 0.8, oct);
        albedo = vec3(0.95, 0.97, 1.0) * (0.94 + 0.06 * d);
        h = d * 0.5;
        shine = 0.3;
    }
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = cameraPosition - fragWorld;
    vec3 view = normalize(toEye);
    if (dot(n, view) < 0.0) n = -n;
    vec2 p = _ObjectSpace > 0.5 ? fragLocal.xy * 4.0 + fragLocal.z * 1.7 : fragWorld.xy;
    int oct = qualityLevel >= 4 ? 3 : qualityLevel >= 2 ? 2 : 1;
    vec3 albedo; float h; float shine;
    float code = _Code >= 0.0 ? _Code : fragUV.x;
    surface(code, p, fragColor.rgb * _Color.rgb, oct, albedo, h, shine);

    // Bump from the height's screen-space slope: no tangents needed, and free of the mesh's seams.
    if (qualityLevel >= 1) {
        vec3 dpx = dFdx(fragWorld), dpy = dFdy(fragWorld);
        float dhx = dFdx(h), dhy = dFdy(h);
        vec3 r1 = cross(dpy, n), r2 = cross(n, dpx);
        float det = dot(dpx, r1);
        if (abs(det) > 1e-9) {
            vec3 grad = sign(det) * (dhx * r1 + dhy * r2);
            n = normalize(abs(det) * n - grad * 0.35);
        }
    }

    if (_Gold > 0.0) {
        albedo = mix(albedo, vec3(1.0, 0.78, 0.3) * (0.85 + 0.3 * h), _Gold);
        shine = mix(shine, 1.2, _Gold);
    }

    vec3 ambient = ambientAt(n);
    vec3 l = -normalize(sunDirection);
    float sun = max(dot(n, l), 0.0);
    // Snow keeps its shadows blue: the sky fills what the sun misses.
    if (code > 4.5 && code < 5.5 || code > 21.5) ambient = mix(ambient, vec3(0.55, 0.65, 0.9), 0.45);

    // Depth under the climb: the further from the path's nearest points, the deeper the shade.
    float dmin = 1e9;
    for (int i = 0; i < 4; i++) {
        vec2 d = _Nearest[i].xy - p;
        dmin = min(dmin, length(d) + max(d.y, 0.0) * 0.5);
    }
    // Soft and wide: neighbouring pieces hear of slightly different points, and their shades must meet.
    float occl = (_Nearest[0].x == 0.0 && _Nearest[0].y == 0.0 && _Nearest[1].x == 0.0) ? 1.0 : mix(1.0, 0.7, smoothstep(5.0, 26.0, dmin));

    vec3 c = albedo * (ambient * occl + sunColor * sun * mix(0.7, 1.0, occl));
    if (shine > 0.0) {
        vec3 hlf = normalize(l + view);
        c += sunColor * shine * pow(max(dot(n, hlf), 0.0), 24.0) * 0.6;
    }
    if (_Reflect > 0.5) {
        // The sky mirrored in the shiny side: sky colour above the horizon, ground below, by Fresnel.
        vec3 r = reflect(-view, n);
        vec3 env = ambientAt(r);
        // The probe: the background as the camera sees it, looked up where the reflection points
        // (up into the sky, sideways along the ridges), a little into the sky's colour.
        if (_ProbeOn > 0.5) env = mix(env, texture(texture1, clamp(vec2(0.5) + r.xy * vec2(0.45, 0.5), 0.02, 0.98)).rgb, 0.8);
        float fres = pow(1.0 - max(dot(n, view), 0.0), 3.0);
        c += env * (0.08 + 0.5 * fres) * (0.3 + shine);
    }
    // Highlights roll off instead of clipping: snow under the snowfield's glare keeps its drifts.
    c = mix(c, 1.0 - 0.2 * exp((0.8 - c) * 5.0), step(0.8, c));
    c = withFog(c, toEye);
    finalColor = vec4(c, 1.0);
}
