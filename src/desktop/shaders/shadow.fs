#version 330
in float depth;
out vec4 finalColor;
void main()
{
    finalColor = vec4(depth, 0.0, 0.0, 1.0);
}
