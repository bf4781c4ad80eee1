#version 330
// Eight mirrored wedges round the centre of the picture.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

const float WEDGES = 8.0;
const float PI = 3.14159265;

void main()
{
    float widthOverHeight = max(_MainTex_TexelSize.z, 1.0) / max(_MainTex_TexelSize.w, 1.0);
    vec2 p = (fragTexCoord - 0.5) * vec2(widthOverHeight, 1.0);
    float r = length(p);
    float wedge = 2.0 * PI / WEDGES;
    float a = mod(atan(p.y, p.x), wedge);
    // Fold every other wedge back on itself so the seams meet.
    a = abs(a - wedge * 0.5);
    vec2 q = vec2(cos(a), sin(a)) * r;
    vec2 uv = q / vec2(widthOverHeight, 1.0) + 0.5;
    // Past the picture's edge, fold back in rather than smear the border.
    uv = 1.0 - abs(1.0 - mod(uv, 2.0));
    finalColor = vec4(texture(texture0, uv).rgb, 1.0) * fragColor;
}
