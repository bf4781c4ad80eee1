#version 330
// Blocks in rings and wedges round the centre: ring depth and wedge width as fractions
// of the picture's height and of a full turn.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Radius;
uniform float _Segments;
out vec4 finalColor;

const float TAU = 6.2831853;

void main()
{
    float widthOverHeight = max(_MainTex_TexelSize.z, 1.0) / max(_MainTex_TexelSize.w, 1.0);
    vec2 p = (fragTexCoord - 0.5) * vec2(widthOverHeight, 1.0);
    float ring = max(abs(_Radius), 0.002);
    float wedge = max(abs(_Segments), 0.002) * TAU;
    float r = (floor(length(p) / ring) + 0.5) * ring;
    float a = (floor(atan(p.y, p.x) / wedge) + 0.5) * wedge;
    vec2 uv = vec2(cos(a), sin(a)) * r / vec2(widthOverHeight, 1.0) + 0.5;
    finalColor = vec4(texture(texture0, clamp(uv, 0.0, 1.0)).rgb, 1.0) * fragColor;
}
