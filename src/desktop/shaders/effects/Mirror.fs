#version 330
// Half the picture reflected over the other: side 0 left onto right, 1 right onto left,
// 2 bottom onto top, 3 top onto bottom, 4 one quarter into all four.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _Side;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    int side = ((_Side % 5) + 5) % 5;
    if (side == 0 || side == 4) uv.x = 0.5 - abs(uv.x - 0.5);
    if (side == 1) uv.x = 0.5 + abs(uv.x - 0.5);
    if (side == 2 || side == 4) uv.y = 0.5 - abs(uv.y - 0.5);
    if (side == 3) uv.y = 0.5 + abs(uv.y - 0.5);
    finalColor = vec4(texture(texture0, uv).rgb, 1.0) * fragColor;
}
