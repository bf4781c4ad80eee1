#version 330
// Barrel distortion smeared outwards, each step a different colour of the rainbow.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Amount;
out vec4 finalColor;

const int STEPS = 16;

vec3 rainbow(float t)
{
    // Red at the start of the smear, green through the middle, blue at the end.
    return clamp(vec3(1.5 - 3.0 * t, 1.5 - abs(t - 0.5) * 3.0, 3.0 * t - 1.5), 0.0, 1.0);
}

vec2 barrel(vec2 uv, float k)
{
    vec2 c = uv - 0.5;
    return 0.5 + c * (1.0 - k * dot(c, c));
}

void main()
{
    vec2 uv = fragTexCoord;
    vec3 sum = vec3(0.0);
    vec3 weight = vec3(0.0);
    for (int i = 0; i < STEPS; i++)
    {
        float t = float(i) / float(STEPS - 1);
        vec2 p = barrel(uv, _Amount * (1.0 + 7.0 * t));
        vec3 w = rainbow(t);
        // Whatever falls outside the picture reads as black, like the edge of a lens.
        float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0);
        sum += w * texture(texture0, p).rgb * inside;
        weight += w;
    }
    finalColor = vec4(sum / weight, 1.0) * fragColor;
}
