#version 330
// The picture cut into strips (across, or down when vertical) that slide against each other
// by up to the offset; with loop on they wrap round, otherwise they leave black gaps.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Time;
uniform int _Slices;
uniform float _Offset;
uniform int _Vertical;
uniform int _Loop;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    vec2 uv = fragTexCoord;
    float n = float(max(_Slices, 1));
    bool vertical = _Vertical != 0;
    float across = vertical ? uv.x : uv.y;
    float slice = floor(across * n);
    // Each strip holds its place for a moment, then jumps to a new one.
    float beat = floor(_Time * 6.0);
    float settle = smoothstep(0.0, 0.25, fract(_Time * 6.0));
    float from = hash(vec2(slice, beat - 1.0)) * 2.0 - 1.0;
    float to = hash(vec2(slice, beat)) * 2.0 - 1.0;
    float shift = mix(from, to, settle) * _Offset;
    if (vertical) uv.y += shift; else uv.x += shift;
    bool inside = uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0;
    vec3 col;
    if (_Loop != 0) col = texture(texture0, fract(uv)).rgb;
    else col = inside ? texture(texture0, uv).rgb : vec3(0.0);
    finalColor = vec4(col, 1.0) * fragColor;
}
