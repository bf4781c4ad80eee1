#version 330
// An engraving: parallel lines at an angle (radians), thicker where the picture is dark.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform int _Amount;
uniform float _Strength;
uniform float _Angle;
out vec4 finalColor;

void main()
{
    vec2 size = max(_MainTex_TexelSize.zw, vec2(1.0));
    vec2 px = fragTexCoord * size;
    vec3 col = texture(texture0, fragTexCoord).rgb;
    float l = dot(col, vec3(0.2126, 0.7152, 0.0722));
    // Lines counted across the picture's diagonal.
    float period = length(size) / float(max(_Amount, 1));
    float along = dot(px, vec2(-sin(_Angle), cos(_Angle))) / period;
    float d = abs(fract(along) - 0.5) * 2.0;
    float width = clamp(1.0 - sqrt(l) * 1.3, 0.04, 0.96);
    float aa = clamp(1.5 / period, 0.02, 0.5);
    float paper = smoothstep(width - aa, width + aa, d);
    vec3 engraved = mix(vec3(0.02, 0.015, 0.01), col * 1.35 + 0.06, paper);
    finalColor = vec4(clamp(mix(col, engraved, clamp(_Strength, 0.0, 1.0)), 0.0, 1.0), 1.0) * fragColor;
}
