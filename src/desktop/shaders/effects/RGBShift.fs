#version 330
// The colour channels drift apart and snap back, now and then jumping further.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Time;
uniform float _Amount;
uniform float _Speed;
out vec4 finalColor;

float hash1(float n) { return fract(sin(n) * 43758.5453); }

void main()
{
    vec2 uv = fragTexCoord;
    float t = _Time * _Speed;
    vec2 dir = vec2(cos(t * 0.5), sin(t * 0.37));
    float jump = step(0.85, hash1(floor(t * 2.0))) * 2.0;
    vec2 offset = dir * _Amount * 0.2 * (0.65 + 0.35 * sin(t) + jump);
    float r = texture(texture0, clamp(uv + offset, 0.0, 1.0)).r;
    float g = texture(texture0, uv).g;
    float b = texture(texture0, clamp(uv - offset, 0.0, 1.0)).b;
    finalColor = vec4(r, g, b, 1.0) * fragColor;
}
