#version 330
// The water's face: vertices on its top edge (uv.y = 1) ride two travelling waves. Each vertex also
// gives where its mirror image lies on the screen: the point as far above the wavy surface as the
// vertex is below it, which the face's reflection looks up in the scene copy.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform float timeSec;
uniform vec4 _Surface;      // x: the water's top (world y)

out vec3 fragWorld;
out vec2 fragUV;
out vec4 fragMirror;
out vec4 fragClip;

float wave(float x) { return sin(x * 1.3 + timeSec * 1.7) * 0.05 + sin(x * 0.41 - timeSec * 0.8) * 0.08; }

void main()
{
    vec3 p = vertexPosition;
    vec3 w = vec3(matModel * vec4(p, 1.0));
    float ripple = wave(w.x);
    p.y += ripple * vertexTexCoord.y;
    fragWorld = vec3(matModel * vec4(p, 1.0));
    fragUV = vertexTexCoord;
    float top = _Surface.x + ripple;
    vec3 mirrored = p;
    mirrored.y += 2.0 * (top - fragWorld.y) / max(matModel[1][1], 1e-4);
    fragMirror = mvp * vec4(mirrored, 1.0);
    gl_Position = mvp * vec4(p, 1.0);
    fragClip = gl_Position;
}
