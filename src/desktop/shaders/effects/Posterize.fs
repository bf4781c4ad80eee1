#version 330
// So many tones per channel, no more (at least two).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int _Level;
out vec4 finalColor;

void main()
{
    vec3 col = texture(texture0, fragTexCoord).rgb;
    float levels = float(max(_Level, 2));
    // Bands in a rough perceptual space, each shown at its middle, so dark scenes keep more than one shade.
    vec3 c = pow(col, vec3(1.0 / 2.2));
    c = (min(floor(c * levels), levels - 1.0) + 0.5) / levels;
    finalColor = vec4(pow(c, vec3(2.2)), 1.0) * fragColor;
}
