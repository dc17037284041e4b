#version 330
// The water's face: vertices on its top edge (uv.y = 1) ride two travelling waves.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform float timeSec;

out vec3 fragWorld;
out vec2 fragUV;

float wave(float x) { return sin(x * 1.3 + timeSec * 1.7) * 0.05 + sin(x * 0.41 - timeSec * 0.8) * 0.08; }

void main()
{
    vec3 p = vertexPosition;
    vec3 w = vec3(matModel * vec4(p, 1.0));
    p.y += wave(w.x) * vertexTexCoord.y;
    fragWorld = vec3(matModel * vec4(p, 1.0));
    fragUV = vertexTexCoord;
    gl_Position = mvp * vec4(p, 1.0);
}
