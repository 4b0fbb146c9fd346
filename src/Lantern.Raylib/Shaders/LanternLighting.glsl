// Lighting shared by the lit shaders. Include it in a fragment stage with #include "LanternLighting.glsl".
// Everything is in world space with the engine's axes (+X right, +Y up, +Z forward).
//
// The renderer compiles each lit pass once per light list it meets and defines the list's make-up before
// this file (LANTERN_LIGHT_VARIANT and the counts below), so the lights are unrolled with constant indices:
// the software rasteriser gathers an array element lane by lane when the index is a variable, and runs both
// sides of every branch, so a loop over uniforms costs several times its arithmetic. Without the defines the
// same lights are looped over at run time.
#define LANTERN_MAX_LIGHTS 8
#define LANTERN_SHADOWS 4
uniform int _LightCount;
uniform int _ShadowedLightCount;                  // the first this many lights have shadow maps
uniform vec4 _LightPosition[LANTERN_MAX_LIGHTS];   // xyz position (directional: toward the light), w type: 0 directional, 1 point, 2 spot
uniform vec4 _LightDirection[LANTERN_MAX_LIGHTS];  // xyz the way the light shines (unit)
uniform vec4 _LightColor[LANTERN_MAX_LIGHTS];      // rgb colour x intensity, w range in metres (directional: huge)
uniform vec4 _LightSpot[LANTERN_MAX_LIGHTS];       // x cos(half cone), y cos(half inner cone) (others: -2, -1); z 1 cookie + 2 soft shadow
uniform vec3 _AmbientLight;                        // ambient colour x intensity
uniform vec3 _CameraPosition;

// Spot and directional shadows share one depth atlas. The k-th shadowed light of the list has the k-th matrix
// (a world point to its map's clip space) and tile.
uniform sampler2DShadow _ShadowAtlas;
uniform mat4 _ShadowMatrix0, _ShadowMatrix1, _ShadowMatrix2, _ShadowMatrix3;
uniform vec4 _ShadowTile[LANTERN_SHADOWS];         // xy atlas origin, z size (uv), w world texel at 1 m (perspective) or flat (ortho, negative)
uniform vec4 _ShadowParams;                        // x atlas texel (uv)
uniform sampler2D _LightCookie;                    // the beam's pattern over the spot's cone

#ifdef LANTERN_LIGHT_VARIANT
// Lights in list order: shadowed soft with cookie, soft, hard with cookie, hard, then unshadowed spots and
// directional lights, then unshadowed points.
#define LANTERN_S0 LANTERN_SOFT_COOKIE_LIGHTS
#define LANTERN_S1 (LANTERN_S0 + LANTERN_SOFT_LIGHTS)
#define LANTERN_S2 (LANTERN_S1 + LANTERN_COOKIE_LIGHTS)
#define LANTERN_S3 (LANTERN_S2 + LANTERN_HARD_LIGHTS)
#define LANTERN_S4 (LANTERN_S3 + LANTERN_PLAIN_LIGHTS)
#define LANTERN_ALL_LIGHTS (LANTERN_S4 + LANTERN_POINT_LIGHTS)
#endif

// Smooth fall-off that reaches exactly 0 at the range.
float LanternAttenuation(float dist, float range)
{
    float r = dist / max(range, 1e-4);
    float r2 = r * r;
    float window = clamp(1.0 - r2 * r2, 0.0, 1.0);
    return window * window / (1.0 + 25.0 * r2);
}

mat4 LanternShadowMatrix(int k)
{
    if (k == 0) return _ShadowMatrix0;
    if (k == 1) return _ShadowMatrix1;
    if (k == 2) return _ShadowMatrix2;
    return _ShadowMatrix3;
}

#ifdef LANTERN_VERTEX_SHADOWS
// The standard vertex stage has already placed the point in each shadowed light's map.
in vec4 fragShadow0, fragShadow1, fragShadow2, fragShadow3;

vec4 LanternShadowPoint(int k)
{
    if (k == 0) return fragShadow0;
    if (k == 1) return fragShadow1;
    if (k == 2) return fragShadow2;
    return fragShadow3;
}
#endif

float LanternFilteredShadow(sampler2DShadow map, vec2 uv, float depth, vec2 texel, vec4 clampRect, int taps)
{
    // One tap is already a bilinear 2x2 comparison; soft takes two, a rotated pair about a texel apart, which
    // widens the edge to about three texels for half the cost of four. Explicit level 0: the maps have no
    // mipmaps. With a constant tap count the unused side folds away.
    if (taps == 1) return textureLod(map, vec3(clamp(uv, clampRect.xy, clampRect.zw), depth), 0.0);
    float s = textureLod(map, vec3(clamp(uv + vec2(-0.6, -0.35) * texel, clampRect.xy, clampRect.zw), depth), 0.0);
    s += textureLod(map, vec3(clamp(uv + vec2(0.6, 0.35) * texel, clampRect.xy, clampRect.zw), depth), 0.0);
    return s * 0.5;
}

// Light left after the k-th shadow map (1 lit, 0 shadowed), and the cookie's colour for spots with one.
float LanternSpotShadow(int k, vec3 position, vec3 normal, vec3 toLight, float dist, bool cookie, int taps, out vec3 pattern)
{
    pattern = vec3(1.0);
    vec4 tile = _ShadowTile[k];
#ifdef LANTERN_VERTEX_SHADOWS
    vec4 c = LanternShadowPoint(k);
#else
    // Push the point off the surface by about a texel, more at grazing angles, so the surface does not shadow itself.
    float texelWorld = tile.w > 0.0 ? tile.w * dist : -tile.w;
    float grazing = 1.0 - clamp(dot(normal, toLight), 0.0, 1.0);
    vec3 p = position + normal * texelWorld * (0.8 + 2.0 * grazing);
    vec4 c = LanternShadowMatrix(k) * vec4(p, 1.0);
#endif
    vec3 ndc = c.xyz / max(c.w, 1e-6);
    if (cookie) pattern = textureLod(_LightCookie, ndc.xy * 0.5 + 0.5, 0.0).rgb;
    vec2 uv = tile.xy + (ndc.xy * 0.5 + 0.5) * tile.z;
    vec2 texel = vec2(_ShadowParams.x);
    vec4 rect = vec4(tile.xy + texel * 0.5, tile.xy + vec2(tile.z) - texel * 0.5);
    float lit = LanternFilteredShadow(_ShadowAtlas, uv, ndc.z * 0.5 + 0.5 - 0.0002, texel, rect, taps);
    // Behind the light, or beyond its map: lit (the cone and the range have already faded it).
    bool outside = c.w <= 0.0 || abs(ndc.x) >= 1.0 || abs(ndc.y) >= 1.0 || ndc.z >= 1.0;
    return outside ? (c.w <= 0.0 ? 0.0 : 1.0) : lit;
}

// One light's diffuse and highlight at a surface point; with shadowed, the k-th shadow map and maybe a cookie.
// Written without a branch on the light's type: points and directional lights carry a cone that lets all
// through, and a directional light's position is its direction, with a range no distance reaches. With point
// true the light is known to be a point, and the cone and the direction are left out.
void LanternAddLight(int i, bool shadowed, int k, bool cookie, int taps, bool point, bool highlight, vec3 position, vec3 normal,
    vec3 toEye, float smoothness, float shininess, inout vec3 diffuse, inout vec3 specular)
{
    vec4 lp = _LightPosition[i];
    vec3 d = point ? lp.xyz - position : lp.xyz - position * min(lp.w, 1.0);
    float dist = length(d);
    vec3 toLight = d / max(dist, 1e-5);
    float atten = LanternAttenuation(dist, _LightColor[i].w);
    vec4 spot = _LightSpot[i];
    if (!point) atten *= smoothstep(spot.x, max(spot.y, spot.x + 1e-4), dot(-toLight, _LightDirection[i].xyz));
    float ndl = max(dot(normal, toLight), 0.0);
    vec3 light = _LightColor[i].rgb * atten;
    if (shadowed)
    {
        vec3 pattern;
        float lit = LanternSpotShadow(k, position, normal, toLight, dist, cookie, taps, pattern);
        light *= pattern * lit;
    }
    diffuse += light * ndl;
    if (highlight)
    {
        vec3 h = normalize(toLight + toEye);
        float s = ndl > 0.0 && smoothness >= 0.25 ? smoothness * 0.5 : 0.0;
        specular += light * pow(max(dot(normal, h), 0.0), shininess) * s;
    }
}

// Diffuse light plus a soft highlight reaching a surface point; add ambient yourself. Rough surfaces
// (smoothness under 0.25) get no highlight.
vec3 LanternDirectLight(vec3 position, vec3 normal, float smoothness, out vec3 specular)
{
    vec3 diffuse = vec3(0.0);
    specular = vec3(0.0);
    vec3 toEye = normalize(_CameraPosition - position);
    float shininess = mix(4.0, 128.0, clamp(smoothness, 0.0, 1.0));
#ifdef LANTERN_LIGHT_VARIANT
    // Constant arguments throughout: each call below is either gone or straight-line code.
#define LANTERN_LIGHT(i) if (i < LANTERN_ALL_LIGHTS) LanternAddLight(i, i < LANTERN_S3, i < LANTERN_SHADOWS ? i : 0, i < LANTERN_S0 || (i >= LANTERN_S1 && i < LANTERN_S2), i < LANTERN_S1 ? 2 : 1, i >= LANTERN_S4, LANTERN_SPECULAR != 0, position, normal, toEye, smoothness, shininess, diffuse, specular)
    LANTERN_LIGHT(0); LANTERN_LIGHT(1); LANTERN_LIGHT(2); LANTERN_LIGHT(3);
    LANTERN_LIGHT(4); LANTERN_LIGHT(5); LANTERN_LIGHT(6); LANTERN_LIGHT(7);
#undef LANTERN_LIGHT
#else
    // Tested at the bottom: the software rasteriser runs a loop's body until every pixel has left it, so a
    // test at the top would cost one more, empty, pass through the body.
    int i = 0;
    if (_ShadowedLightCount > 0)
    {
        do
        {
            float flags = _LightSpot[i].z;
            LanternAddLight(i, true, i, mod(flags, 2.0) > 0.5, flags > 1.5 ? 2 : 1, false, true, position, normal, toEye, smoothness, shininess, diffuse, specular);
            i++;
        }
        while (i < _ShadowedLightCount);
    }
    if (i < _LightCount)
    {
        do { LanternAddLight(i, false, 0, false, 1, false, true, position, normal, toEye, smoothness, shininess, diffuse, specular); i++; }
        while (i < _LightCount);
    }
#endif
    return diffuse;
}
