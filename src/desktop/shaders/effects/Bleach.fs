#version 330
// Bleach bypass: the silver left in the film, harsh contrast and drained colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Strength;
out vec4 finalColor;

void main()
{
    vec3 src = texture(texture0, fragTexCoord).rgb;
    // Worked in a lifted space so a dark scene is not crushed to black.
    vec3 base = sqrt(src);
    float lum = dot(base, vec3(0.2126, 0.7152, 0.0722));
    vec3 blend = vec3(lum);
    float l = clamp(10.0 * (lum - 0.45), 0.0, 1.0);
    vec3 multiplied = 2.0 * base * blend;
    vec3 screened = 1.0 - 2.0 * (1.0 - blend) * (1.0 - base);
    vec3 overlay = mix(multiplied, screened, l);
    vec3 bleached = mix(base, overlay, clamp(_Strength, 0.0, 1.0));
    finalColor = vec4(clamp(bleached * bleached, 0.0, 1.0), 1.0) * fragColor;
}
