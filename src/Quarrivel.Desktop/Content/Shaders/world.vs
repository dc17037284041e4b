#version 330
// Shared by the world shaders: positions in world space for lighting and fog, a texture rectangle
// for sprites (uvRect = x, y, width, height in texture fractions; a negative size flips).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvRect;

out vec3 fragWorld;
out vec3 fragLocal;
out vec3 fragNormal;
out vec4 fragColor;
out vec2 fragUV;

void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragLocal = vertexPosition;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragUV = uvRect.xy + vertexTexCoord * uvRect.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
