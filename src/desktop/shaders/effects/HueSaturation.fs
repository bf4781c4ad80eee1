#version 330
// Hue turned by an angle in degrees that keeps turning at a speed; saturation in percent.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Time;
uniform int _Saturation;
uniform int _Angle;
uniform float _Speed;
out vec4 finalColor;

vec3 rotateHue(vec3 c, float radians)
{
    // A rotation about the grey axis keeps brightness roughly where it was.
    const vec3 k = vec3(0.57735);
    float cs = cos(radians);
    return c * cs + cross(k, c) * sin(radians) + k * dot(k, c) * (1.0 - cs);
}

void main()
{
    vec3 col = texture(texture0, fragTexCoord).rgb;
    float degrees = float(_Angle) + _Speed * _Time * 6.0;
    col = rotateHue(col, radians(mod(degrees, 360.0)));
    float grey = dot(col, vec3(0.2126, 0.7152, 0.0722));
    float s = max(1.0 + clamp(float(_Saturation), -100.0, 400.0) / 100.0, 0.0);
    col = mix(vec3(grey), col, s);
    finalColor = vec4(clamp(col, 0.0, 1.0), 1.0) * fragColor;
}
