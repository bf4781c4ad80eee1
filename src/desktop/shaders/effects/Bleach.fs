#version 330
// Bleach bypass: the silver left in the film, harsh contrast and drained colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Strength;
out vec4 finalColor;

void main()
{
    vec3 base = texture(texture0, fragTexCoord).rgb;
    float lum = dot(base, vec3(0.2126, 0.7152, 0.0722));
    vec3 blend = vec3(lum);
    float l = clamp(10.0 * (lum - 0.45), 0.0, 1.0);
    vec3 multiplied = 2.0 * base * blend;
    vec3 screened = 1.0 - 2.0 * (1.0 - blend) * (1.0 - base);
    vec3 overlay = mix(multiplied, screened, l);
    finalColor = vec4(clamp(mix(base, overlay, _Strength), 0.0, 1.0), 1.0) * fragColor;
}
