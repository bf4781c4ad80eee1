#version 330
// Water: the surface rolls in two slow swells; the rest of the ripple is in the fragment stage.
in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform mat4 matModel;
uniform float time;
uniform vec4 flow;      // flow direction (xy), wave height, reflectivity

out vec3 fragPos;
out vec2 fragUv;

float swell(vec2 p)
{
    return 0.5 * (sin(p.x * 1.3 + time * 1.7) + sin(p.y * 1.7 - time * 1.3 + p.x * 0.4));
}

void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    float h = flow.z * swell(world.xz);
    fragPos = world + vec3(0.0, h, 0.0);
    fragUv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition + vec3(0.0, h, 0.0), 1.0);
}
