#version 330
// An LED board: the picture as round lamps, a given number across, each glowing its cell's colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform int _Amount;
uniform float _Size;
uniform float _Blur;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    float widthOverHeight = max(_MainTex_TexelSize.z, 1.0) / max(_MainTex_TexelSize.w, 1.0);
    vec2 cells = vec2(float(max(_Amount, 1)), max(float(max(_Amount, 1)) / widthOverHeight, 1.0));
    vec2 cell = floor(uv * cells);
    vec2 centre = (cell + 0.5) / cells;
    vec3 col = texture(texture0, centre).rgb;
    // Distance from the lamp's centre in cells, 0.5 at the cell's side.
    float d = length(fract(uv * cells) - 0.5);
    float radius = clamp(_Size, 0.0, 0.75);
    float soft = max(clamp(_Blur, 0.0, 1.0) * radius, 0.02);
    float lamp = 1.0 - smoothstep(radius - soft, radius + soft, d);
    float halo = exp(-d * d / max(radius * radius, 0.001) * 1.5) * 0.25;
    vec3 unlit = vec3(0.02, 0.025, 0.02);
    vec3 lit = col * (1.6 * lamp + halo);
    finalColor = vec4(max(lit, unlit * (1.0 - lamp)), 1.0) * fragColor;
}
