#version 330
// A band in focus at a height (0 bottom, 1 top) with blur growing away from it,
// and a little extra colour, as in a photograph of a model.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Amount;
uniform float _Position;
out vec4 finalColor;

const int TAPS = 48;
const float GOLDEN = 2.39996323;

void main()
{
    vec2 uv = fragTexCoord;
    float widthOverHeight = max(_MainTex_TexelSize.z, 1.0) / max(_MainTex_TexelSize.w, 1.0);
    float away = abs(uv.y - _Position);
    float radius = max(_Amount, 0.0) * 3.0 * smoothstep(0.06, 0.4, away);
    vec3 sum = texture(texture0, uv).rgb;
    float total = 1.0;
    for (int i = 1; i < TAPS; i++)
    {
        float r = sqrt(float(i) / float(TAPS)) * radius;
        float a = float(i) * GOLDEN;
        sum += texture(texture0, clamp(uv + vec2(cos(a) / widthOverHeight, sin(a)) * r, 0.0, 1.0)).rgb;
        total += 1.0;
    }
    vec3 col = sum / total;
    float grey = dot(col, vec3(0.2126, 0.7152, 0.0722));
    col = mix(vec3(grey), col, 1.25);
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0) * fragColor;
}
