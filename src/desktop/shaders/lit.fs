#version 330
// Per-pixel light from the point and spot lights that reach this object, the directional light
// and the ambient, then exponential fog towards the fog colour.
//
// The renderer compiles one variant per combination of these #defines, put in front of this:
//   POINTS n, SPOTS n   the draw's lights, handed over per vertex (see lit.vs)
//   UNIFORM_LIGHTS      instead, up to 16 lights read from uniforms: for a draw with more
//                       lights than the per-vertex slots hold
//   SUN                 there is a directional light
//   SHINY               the material has a shine (smoothness above zero): highlights
//   UNLIT               the surface ignores the lights
//   SHADOWS n           n (1 or 2) of the draw's spot lights have a shadow map
// What a variant leaves out costs nothing: a software GL runs both sides of every branch.
// Four shadow texels in one fetch, where the driver has it.
#extension GL_ARB_texture_gather : enable
#ifndef POINTS
#define POINTS 0
#endif
#ifndef SPOTS
#define SPOTS 0
#endif

in vec4 fragPosU;
in vec4 fragNormalV;
in vec4 fragTint;
#if POINTS > 0
flat in vec4 pointPos[POINTS];          // position, 1 / range²
flat in vec4 pointColor[(POINTS * 3 + 3) / 4];
#endif
#if SPOTS > 0
flat in vec4 spotPos[SPOTS];            // position, 1 / range²
flat in vec4 spotColor[SPOTS];          // colour times intensity, cosine of the cone's edge
flat in vec4 spotDir[SPOTS];            // direction the spot faces, 1 / width of the edge's fade in cosine
#endif

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float smoothness;

uniform vec3 viewPos;
uniform vec3 ambient;
#ifdef UNIFORM_LIGHTS
uniform int lightCount;
// As spotPos, spotColor and spotDir; a point light has the edge at −2 and a fade of 1, which lets all of it through.
uniform vec4 lightPosRange[16];
uniform vec4 lightColor[16];
uniform vec4 lightDir[16];
#endif
uniform vec3 sunDir;                    // direction the directional light travels
uniform vec3 sunColor;
uniform vec4 fog;                       // colour, density (0: none)

#ifdef SHADOWS
uniform sampler2D shadowMap0;
uniform sampler2D shadowMap1;
in vec4 shadowCoord[SHADOWS];
uniform vec4 shadowParams[2];           // bias, strength, the light's place in this draw's list, 1 / map size
float shadowLit[2];

// How much of the light gets here: the pixel's depth along the light's axis against the map's,
// over the four texels around it (one gather where the driver has it).
float shadowAt(sampler2D map, vec4 c, int k)
{
    if (c.w <= 0.0) return 1.0;
    vec2 uv = c.xy / c.w * 0.5 + 0.5;
    // The map holds depth over range; c.w is the depth, and shadowParams.w carries 1 / range here.
    vec4 d = vec4(c.w * shadowParams[k].w - shadowParams[k].x);
#ifdef GL_ARB_texture_gather
    vec4 lit4 = step(d, textureGather(map, uv));
#else
    float t = 1.0 / float(textureSize(map, 0).x);
    vec4 lit4 = step(d, vec4(texture(map, uv + vec2(-0.5, 0.5) * t).r, texture(map, uv + vec2(0.5, 0.5) * t).r,
        texture(map, uv + vec2(0.5, -0.5) * t).r, texture(map, uv + vec2(-0.5, -0.5) * t).r));
#endif
    float lit = dot(lit4, vec4(0.25));
    return 1.0 - shadowParams[k].y * (1.0 - lit);
}

float shadowOf(int index)
{
    float s = index == int(shadowParams[0].z) ? shadowLit[0] : 1.0;
#if SHADOWS > 1
    s *= index == int(shadowParams[1].z) ? shadowLit[1] : 1.0;
#endif
    return s;
}
#endif

out vec4 finalColor;

vec3 n;
vec3 v;
float shineStep;
vec3 diffuse;
vec3 highlight;

// Softened inverse-square with a smooth window so the light ends exactly at its range.
float reach(vec3 d, float invRange2, out vec3 l)
{
    float dist2 = dot(d, d);
    float x2 = dist2 * invRange2;
    l = d * inversesqrt(max(dist2, 1e-8));
    float window = max(1.0 - x2 * x2, 0.0);
    return window * window / (1.0 + 0.35 * dist2);
}

void shade(vec3 l, vec3 lc)
{
    float ndl = max(dot(n, l), 0.0);
    diffuse += lc * ndl;
#ifdef SHINY
    // pow(c, shine) as (1 - (1 - c) shine / 8)^8, which tends to the same exp(-shine (1 - c)) near
    // the peak: three products where pow costs a logarithm and an exponential per pixel and light.
    float t = max(1.0 - (1.0 - dot(n, normalize(l + v))) * shineStep, 0.0);
    t *= t; t *= t; t *= t;
    highlight += ndl > 0.0 ? lc * t : vec3(0.0);
#endif
}

void point(vec4 posRange, vec3 color)
{
    vec3 l;
    float att = reach(posRange.xyz - fragPosU.xyz, posRange.w, l);
    shade(l, color * att);
}

void spot(vec4 posRange, vec4 color, vec4 dir, float lit)
{
    vec3 l;
    float att = reach(posRange.xyz - fragPosU.xyz, posRange.w, l) * lit;
    // Smooth fade across the cone's edge.
    float t = clamp((dot(-l, dir.xyz) - color.w) * dir.w, 0.0, 1.0);
    shade(l, color.rgb * (att * t * t * (3.0 - 2.0 * t)));
}

void main()
{
    vec4 base = texture(texture0, vec2(fragPosU.w, fragNormalV.w)) * colDiffuse * fragTint;
    vec3 toEye = viewPos - fragPosU.xyz;
    float eyeDist = length(toEye);
#ifdef UNLIT
    vec3 col = base.rgb + emission;
#else
    n = normalize(fragNormalV.xyz);
    v = toEye / max(eyeDist, 1e-4);
    shineStep = mix(8.0, 96.0, smoothness) / 8.0;
    diffuse = ambient;
    highlight = vec3(0.0);
#ifdef SUN
    shade(-sunDir, sunColor);
#endif
#ifdef SHADOWS
    shadowLit[0] = shadowAt(shadowMap0, shadowCoord[0], 0);
#if SHADOWS > 1
    shadowLit[1] = shadowAt(shadowMap1, shadowCoord[1], 1);
#endif
#endif
#if POINTS > 0
    for (int i = 0; i < POINTS; i++)
    {
        int k = 3 * i;
        point(pointPos[i], vec3(pointColor[k / 4][k % 4], pointColor[(k + 1) / 4][(k + 1) % 4], pointColor[(k + 2) / 4][(k + 2) % 4]));
    }
#endif
#if SPOTS > 0
    for (int j = 0; j < SPOTS; j++)
    {
#ifdef SHADOWS
        float lit = shadowOf(POINTS + j);
#else
        float lit = 1.0;
#endif
        spot(spotPos[j], spotColor[j], spotDir[j], lit);
    }
#endif
#ifdef UNIFORM_LIGHTS
    for (int i = 0; i < lightCount; i++)
    {
#ifdef SHADOWS
        float lit = shadowOf(i);
#else
        float lit = 1.0;
#endif
        spot(lightPosRange[i], lightColor[i], lightDir[i], lit);
    }
#endif
    vec3 col = base.rgb * diffuse + highlight * smoothness + emission;
#endif
    if (fog.w > 0.0)
        col = mix(fog.rgb, col, exp(-fog.w * eyeDist));
    finalColor = vec4(col, base.a);
}
