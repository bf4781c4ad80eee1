#version 330
// World-space lighting; only the final position goes through the camera.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 uvScale;

out vec3 fragPos;
out vec2 fragUv;
out vec3 fragNormal;

void main()
{
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragUv = vertexTexCoord * uvScale;
    fragNormal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
