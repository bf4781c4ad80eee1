#version 330
// Brightness and contrast, both in percent (-100 to 100; 0 leaves the picture as it is).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _Brightness;
uniform int _Contrast;
out vec4 finalColor;

void main()
{
    vec3 col = texture(texture0, fragTexCoord).rgb;
    float b = clamp(float(_Brightness), -100.0, 100.0) / 100.0;
    float c = clamp(float(_Contrast), -100.0, 100.0) / 100.0;
    // Above zero contrast steepens towards a hard threshold; below it flattens to grey.
    float factor = c >= 0.0 ? 1.0 / max(1.0 - c * 0.99, 0.01) : 1.0 + c;
    col = (col - 0.5) * factor + 0.5 + b;
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0) * fragColor;
}
