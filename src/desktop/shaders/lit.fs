#version 330
// Per-pixel light from up to 16 point and spot lights, one directional light and the ambient,
// then exponential fog towards the fog colour.
#define MAX_LIGHTS 16

in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float smoothness;
uniform int unlit;

uniform vec3 viewPos;
uniform vec3 ambient;
uniform int lightCount;
uniform vec4 lightPosRange[MAX_LIGHTS];   // position, 1 / range²
uniform vec4 lightColor[MAX_LIGHTS];      // colour times intensity, cosine of the cone's edge (-2: point)
uniform vec4 lightDir[MAX_LIGHTS];        // direction the spot faces, cosine where the edge fade begins
uniform vec3 sunDir;                      // direction the directional light travels
uniform vec3 sunColor;
uniform vec4 fog;                         // colour, density (0: none)

out vec4 finalColor;

void main()
{
    vec4 tex = texture(texture0, fragUv);
    vec4 base = tex * colDiffuse;
    vec3 col;
    float eyeDist = length(viewPos - fragPos);
    if (unlit != 0)
    {
        col = base.rgb + emission;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        vec3 v = (viewPos - fragPos) / max(eyeDist, 1e-4);
        float shine = mix(8.0, 96.0, smoothness);
        vec3 diffuse = ambient;
        vec3 spec = vec3(0.0);

        float sd = max(dot(n, -sunDir), 0.0);
        diffuse += sunColor * sd;
        if (smoothness > 0.0 && sd > 0.0)
            spec += sunColor * pow(max(dot(n, normalize(v - sunDir)), 0.0), shine) * smoothness;

        for (int i = 0; i < lightCount; i++)
        {
            vec3 d = lightPosRange[i].xyz - fragPos;
            float dist2 = dot(d, d);
            // w holds 1/range², so the range test and the window need no division.
            float x2 = dist2 * lightPosRange[i].w;
            if (x2 >= 1.0) continue;
            vec3 l = d * inversesqrt(max(dist2, 1e-8));
            float ndl = dot(n, l);
            if (ndl <= 0.0) continue;
            // Softened inverse-square with a smooth window so the light ends exactly at its range.
            float window = 1.0 - x2 * x2;
            float att = window * window / (1.0 + 0.35 * dist2);
            if (lightColor[i].w > -1.5)
            {
                float c = dot(-l, lightDir[i].xyz);
                att *= smoothstep(lightColor[i].w, lightDir[i].w, c);
            }
            vec3 lc = lightColor[i].rgb * att;
            diffuse += lc * ndl;
            if (smoothness > 0.0)
                spec += lc * pow(max(dot(n, normalize(l + v)), 0.0), shine) * smoothness;
        }
        col = base.rgb * diffuse + spec + emission;
    }
    if (fog.w > 0.0)
        col = mix(fog.rgb, col, exp(-fog.w * eyeDist));
    finalColor = vec4(col, base.a);
}
