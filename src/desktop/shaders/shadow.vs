#version 330
// Shadow map: how far each surface lies along the light's axis, seen from the light.
in vec3 vertexPosition;
uniform mat4 mvp;
uniform float invRange;
out float depth;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    // The light's projection puts the depth along its axis in w; it is linear, so it interpolates exactly.
    depth = gl_Position.w * invRange;
}
