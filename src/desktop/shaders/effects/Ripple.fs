#version 330
// Rings spreading from the centre like a drop in still water.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Time;
uniform float _Strength;
uniform int _Amount;
uniform float _Speed;
out vec4 finalColor;

const float TAU = 6.2831853;

void main()
{
    float widthOverHeight = max(_MainTex_TexelSize.z, 1.0) / max(_MainTex_TexelSize.w, 1.0);
    vec2 p = (fragTexCoord - 0.5) * vec2(widthOverHeight, 1.0);
    float d = length(p);
    vec2 dir = d > 0.0001 ? p / d : vec2(0.0);
    float phase = d * float(_Amount) * TAU - _Time * _Speed;
    float wave = sin(phase);
    vec2 uv = fragTexCoord + dir / vec2(widthOverHeight, 1.0) * wave * _Strength;
    vec3 col = texture(texture0, clamp(uv, 0.0, 1.0)).rgb;
    // Light catches the slope of each ring.
    col *= 1.0 + cos(phase) * clamp(_Strength * 8.0, 0.0, 0.25);
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0) * fragColor;
}
