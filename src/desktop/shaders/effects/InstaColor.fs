#version 330
// Colour styles by number, blended over the picture by strength:
// 0 sepia, 1 cold night, 2 sickly fluorescent green, 3 blood red, 4 faded print,
// 5 cross-processed, 6 hard black and white, 7 teal and orange. Other numbers wrap round.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Strength;
uniform int _Style;
out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }
vec3 curve(vec3 c, float contrast) { return clamp((c - 0.5) * contrast + 0.5, 0.0, 1.0); }

vec3 styled(vec3 c, int style)
{
    float l = luma(c);
    if (style == 0) return vec3(l * 1.07 + 0.04, l * 0.87 + 0.02, l * 0.63);
    if (style == 1) return curve(mix(vec3(l), c, 0.35) * vec3(0.75, 0.9, 1.25) + vec3(0.0, 0.01, 0.05), 1.15);
    if (style == 2) return curve(mix(vec3(l), c, 0.4) * vec3(0.85, 1.12, 0.78) + vec3(0.02, 0.05, 0.0), 1.1);
    if (style == 3) return curve(vec3(l * 1.35, l * 0.35, l * 0.32) + vec3(0.06, 0.0, 0.0), 1.2);
    if (style == 4) return mix(vec3(0.16, 0.13, 0.12), vec3(0.92, 0.88, 0.78), curve(mix(vec3(l), c, 0.6), 0.85));
    if (style == 5) return clamp(vec3(smoothstep(0.05, 0.95, c.r), c.g * 1.1 + 0.03, c.b * 0.7 + 0.12), 0.0, 1.0);
    if (style == 6) return vec3(smoothstep(0.25, 0.6, l));
    vec3 shadows = vec3(0.0, 0.35, 0.4), highlights = vec3(1.0, 0.62, 0.3);
    return clamp(mix(c, mix(shadows, highlights, smoothstep(0.1, 0.8, l)) * (0.5 + l), 0.6), 0.0, 1.0);
}

void main()
{
    vec3 col = texture(texture0, fragTexCoord).rgb;
    int style = ((_Style % 8) + 8) % 8;
    finalColor = vec4(mix(col, styled(col, style), clamp(_Strength, 0.0, 1.0)), 1.0) * fragColor;
}
