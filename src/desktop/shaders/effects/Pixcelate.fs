#version 330
// Blocks: so many across, so many down.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _Horizontal;
uniform int _Vertical;
out vec4 finalColor;

void main()
{
    vec2 cells = vec2(float(max(_Horizontal, 1)), float(max(_Vertical, 1)));
    vec2 uv = (floor(fragTexCoord * cells) + 0.5) / cells;
    finalColor = vec4(texture(texture0, uv).rgb, 1.0) * fragColor;
}
