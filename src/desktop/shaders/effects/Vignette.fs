#version 330
// Darkness closing in from the corners; amount 0 is none, 1 a heavy frame, more closes further.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _Amount;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    float widthOverHeight = max(_MainTex_TexelSize.z, 1.0) / max(_MainTex_TexelSize.w, 1.0);
    vec2 p = (uv - 0.5) * vec2(widthOverHeight, 1.0);
    // 0 at the centre, 1 in a corner.
    float d = length(p) / length(vec2(widthOverHeight, 1.0) * 0.5);
    // Edges in rising order: the other way round is undefined in GLSL.
    float shade = pow(1.0 - smoothstep(0.2, 1.25, d), max(_Amount, 0.0) * 1.3);
    vec3 col = texture(texture0, uv).rgb * shade;
    finalColor = vec4(col, 1.0) * fragColor;
}
