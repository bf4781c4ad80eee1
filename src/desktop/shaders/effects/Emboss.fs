#version 330
// Relief: the picture pressed into grey stone, lit from the top left.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

float lum(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    vec2 t = _MainTex_TexelSize.xy * 1.5;
    float relief =
        -2.0 * lum(uv + vec2(-t.x, t.y)) - lum(uv + vec2(0.0, t.y)) - lum(uv + vec2(-t.x, 0.0))
        + lum(uv + vec2(t.x, 0.0)) + lum(uv + vec2(0.0, -t.y)) + 2.0 * lum(uv + vec2(t.x, -t.y));
    float grey = clamp(0.5 + relief * 1.5, 0.0, 1.0);
    // A trace of the original colour keeps the relief from looking like a test pattern.
    vec3 src = texture(texture0, uv).rgb;
    vec3 stone = vec3(grey) * vec3(0.95, 0.93, 0.9);
    finalColor = vec4(mix(stone, stone * (0.6 + src), 0.25), 1.0) * fragColor;
}
