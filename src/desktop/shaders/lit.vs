#version 330
// World-space lighting; only the final position goes through the camera.
// The renderer puts a few #defines in front of this (see lit.fs). With POINTS and SPOTS the
// draw's lights travel on to the fragment stage as flat per-vertex values: a software GL reads
// those once per block of pixels, where every uniform read costs a gather per pixel.
#ifndef POINTS
#define POINTS 0
#endif
#ifndef SPOTS
#define SPOTS 0
#endif

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 uvScale;
// The draw's lights: its point lights first, then its spots.
uniform vec4 lightPosRange[16];
uniform vec4 lightColor[16];
uniform vec4 lightDir[16];

out vec4 fragPosU;      // world position, texture u
out vec4 fragNormalV;   // world normal, texture v
out vec4 fragTint;      // the mesh's own colour (baked shading)
#ifdef SHADOWS
uniform mat4 shadowMatrix[2];           // world to the light's clip space
// Where the pixel is in each light's clip space: linear in the world position, so interpolating it
// is exact and the fragment stage is spared two matrix products.
out vec4 shadowCoord[SHADOWS];
#endif
#if POINTS > 0
flat out vec4 pointPos[POINTS];
// Three colour components per light, four to a slot, so that sixteen lights fit the slots a stage may pass.
flat out vec4 pointColor[(POINTS * 3 + 3) / 4];
#endif
#if SPOTS > 0
flat out vec4 spotPos[SPOTS];
flat out vec4 spotColor[SPOTS];
flat out vec4 spotDir[SPOTS];
#endif

void main()
{
    vec2 uv = vertexTexCoord * uvScale;
    fragPosU = vec4((matModel * vec4(vertexPosition, 1.0)).xyz, uv.x);
    fragNormalV = vec4(mat3(matNormal) * vertexNormal, uv.y);
    fragTint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#ifdef SHADOWS
    for (int m = 0; m < SHADOWS; m++) shadowCoord[m] = shadowMatrix[m] * vec4(fragPosU.xyz, 1.0);
#endif
#if POINTS > 0
    for (int i = 0; i < POINTS; i++)
    {
        pointPos[i] = lightPosRange[i];
        for (int c = 0; c < 3; c++)
            pointColor[(3 * i + c) / 4][(3 * i + c) % 4] = lightColor[i][c];
    }
#endif
#if SPOTS > 0
    for (int j = 0; j < SPOTS; j++)
    {
        spotPos[j] = lightPosRange[POINTS + j];
        spotColor[j] = lightColor[POINTS + j];
        spotDir[j] = lightDir[POINTS + j];
    }
#endif
}
