#version 330
// Only the outlines remain, glowing faintly in their own colour out of the dark.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

vec3 at(vec2 uv) { return texture(texture0, clamp(uv, 0.0, 1.0)).rgb; }

void main()
{
    vec2 uv = fragTexCoord;
    vec2 t = _MainTex_TexelSize.xy;
    vec3 tl = at(uv + vec2(-t.x, t.y)), tc = at(uv + vec2(0.0, t.y)), tr = at(uv + t);
    vec3 ml = at(uv - vec2(t.x, 0.0)), mr = at(uv + vec2(t.x, 0.0));
    vec3 bl = at(uv - t), bc = at(uv - vec2(0.0, t.y)), br = at(uv + vec2(t.x, -t.y));
    vec3 gx = (tr + 2.0 * mr + br) - (tl + 2.0 * ml + bl);
    vec3 gy = (tl + 2.0 * tc + tr) - (bl + 2.0 * bc + br);
    vec3 edge = sqrt(gx * gx + gy * gy);
    float strength = clamp(max(edge.r, max(edge.g, edge.b)) * 1.5, 0.0, 1.0);
    vec3 centre = at(uv);
    vec3 tint = normalize(centre + 0.08) * 1.2;
    finalColor = vec4(clamp(strength * mix(vec3(0.85, 0.9, 0.8), tint, 0.5), 0.0, 1.0), 1.0) * fragColor;
}
