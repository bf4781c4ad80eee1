#version 330
in vec3 fragPos;
uniform vec4 lightPosRange;     // position, 1 / range
out vec4 finalColor;
void main()
{
    finalColor = vec4(length(fragPos - lightPosRange.xyz) * lightPosRange.w, 0.0, 0.0, 1.0);
}
