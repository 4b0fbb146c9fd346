// Lighting shared by the lit shaders. Include it in a fragment stage with #include "LanternLighting.glsl".
// Everything is in world space with the engine's axes (+X right, +Y up, +Z forward).
#define LANTERN_MAX_LIGHTS 8
#define LANTERN_SHADOWS 4
uniform int _LightCount;
uniform int _ShadowedLightCount;                  // the first this many lights have shadow maps
uniform vec4 _LightPosition[LANTERN_MAX_LIGHTS];   // xyz position, w type: 0 directional, 1 point, 2 spot
uniform vec4 _LightDirection[LANTERN_MAX_LIGHTS];  // xyz the way the light shines (unit), w shadow map slot (-1 none)
uniform vec4 _LightColor[LANTERN_MAX_LIGHTS];      // rgb colour x intensity, w range in metres
uniform vec4 _LightSpot[LANTERN_MAX_LIGHTS];       // x cos(half cone), y cos(half inner cone), z 1 cookie + 2 soft shadow
uniform vec3 _AmbientLight;                        // ambient colour x intensity
uniform vec3 _CameraPosition;

// Spot and directional shadows share one depth atlas; a slot's matrix takes a world point to its clip space.
uniform sampler2DShadow _ShadowAtlas;
uniform mat4 _ShadowMatrix0, _ShadowMatrix1, _ShadowMatrix2, _ShadowMatrix3;
uniform vec4 _ShadowTile[LANTERN_SHADOWS];         // xy atlas origin, z size (uv), w world texel at 1 m (perspective) or flat (ortho, negative)
uniform vec4 _ShadowParams;                        // x atlas texel (uv)
uniform sampler2D _LightCookie;                    // the beam's pattern over the spot's cone

// Smooth fall-off that reaches exactly 0 at the range.
float LanternAttenuation(float dist, float range)
{
    float r = dist / max(range, 1e-4);
    float r2 = r * r;
    float window = clamp(1.0 - r2 * r2, 0.0, 1.0);
    return window * window / (1.0 + 25.0 * r2);
}

mat4 LanternShadowMatrix(int slot)
{
    if (slot == 0) return _ShadowMatrix0;
    if (slot == 1) return _ShadowMatrix1;
    if (slot == 2) return _ShadowMatrix2;
    return _ShadowMatrix3;
}

float LanternFilteredShadow(sampler2DShadow map, vec2 uv, float depth, vec2 texel, vec4 clampRect, int taps)
{
    // One tap is already a bilinear 2x2 comparison; soft takes four about a texel apart. A loop, not a branch:
    // the software rasteriser runs both sides of a branch. Explicit level 0: the maps have no mipmaps.
    const vec2 offsets[4] = vec2[4](vec2(-0.7, -0.3), vec2(0.3, -0.7), vec2(-0.3, 0.7), vec2(0.7, 0.3));
    float spread = taps > 1 ? 1.0 : 0.0;
    float s = 0.0;
    int t = 0;
    do
    {
        s += textureLod(map, vec3(clamp(uv + offsets[t] * (texel * spread), clampRect.xy, clampRect.zw), depth), 0.0);
        t++;
    } while (t < taps);
    return s / float(taps);
}

// Light left after the slot's shadow map (1 lit, 0 shadowed), and the cookie's colour for spots with one.
float LanternSpotShadow(int slot, vec3 position, vec3 normal, vec3 toLight, float dist, bool cookie, int taps, out vec3 pattern)
{
    pattern = vec3(1.0);
    vec4 tile = _ShadowTile[slot];
    // Push the point off the surface by about a texel, more at grazing angles, so the surface does not shadow itself.
    float texelWorld = tile.w > 0.0 ? tile.w * dist : -tile.w;
    float grazing = 1.0 - clamp(dot(normal, toLight), 0.0, 1.0);
    vec3 p = position + normal * texelWorld * (0.8 + 2.0 * grazing);
    vec4 c = LanternShadowMatrix(slot) * vec4(p, 1.0);
    if (c.w <= 0.0) return 0.0;
    vec3 ndc = c.xyz / c.w;
    if (cookie) pattern = textureLod(_LightCookie, ndc.xy * 0.5 + 0.5, 0.0).rgb;
    if (abs(ndc.x) >= 1.0 || abs(ndc.y) >= 1.0 || ndc.z >= 1.0) return 1.0;
    vec2 uv = tile.xy + (ndc.xy * 0.5 + 0.5) * tile.z;
    vec2 texel = vec2(_ShadowParams.x);
    vec4 rect = vec4(tile.xy + texel * 0.5, tile.xy + vec2(tile.z) - texel * 0.5);
    return LanternFilteredShadow(_ShadowAtlas, uv, ndc.z * 0.5 + 0.5 - 0.0002, texel, rect, taps);
}

// One light's diffuse and highlight at a surface point; with shadowed, its shadow map and cookie too.
void LanternAddLight(int i, bool shadowed, vec3 position, vec3 normal, vec3 toEye, float smoothness, float shininess,
    inout vec3 diffuse, inout vec3 specular)
{
    vec4 lp = _LightPosition[i];
    vec3 toLight;
    float atten = 1.0, dist = 1.0;
    if (lp.w < 0.5)
    {
        toLight = -_LightDirection[i].xyz;
    }
    else
    {
        vec3 d = lp.xyz - position;
        dist = length(d);
        toLight = d / max(dist, 1e-5);
        atten = LanternAttenuation(dist, _LightColor[i].w);
        if (lp.w > 1.5)
        {
            float c = dot(-toLight, _LightDirection[i].xyz);
            atten *= smoothstep(_LightSpot[i].x, max(_LightSpot[i].y, _LightSpot[i].x + 1e-4), c);
        }
    }
    float ndl = max(dot(normal, toLight), 0.0);
    vec3 light = _LightColor[i].rgb * atten;
    if (shadowed)
    {
        vec3 pattern;
        float flags = _LightSpot[i].z;
        int slot = int(_LightDirection[i].w);
        float lit = LanternSpotShadow(slot, position, normal, toLight, dist, mod(flags, 2.0) > 0.5, flags > 1.5 ? 4 : 1, pattern);
        light *= pattern * lit;
    }
    diffuse += light * ndl;
    if (smoothness >= 0.25 && ndl > 0.0)
    {
        vec3 h = normalize(toLight + toEye);
        specular += light * pow(max(dot(normal, h), 0.0), shininess) * smoothness * 0.5;
    }
}

// Diffuse light plus a soft highlight reaching a surface point; add ambient yourself. Rough surfaces
// (smoothness under 0.25) skip the highlight. The renderer lists the shadowed lights first, so only their
// loop carries the shadow lookups.
vec3 LanternDirectLight(vec3 position, vec3 normal, float smoothness, out vec3 specular)
{
    vec3 diffuse = vec3(0.0);
    specular = vec3(0.0);
    vec3 toEye = normalize(_CameraPosition - position);
    float shininess = mix(4.0, 128.0, clamp(smoothness, 0.0, 1.0));
    // Tested at the bottom: the software rasteriser runs a loop's body until every pixel has left it, so a
    // test at the top would cost one more, empty, pass through the body.
    int i = 0;
    if (_ShadowedLightCount > 0)
    {
        do { LanternAddLight(i, true, position, normal, toEye, smoothness, shininess, diffuse, specular); i++; }
        while (i < _ShadowedLightCount);
    }
    if (i < _LightCount)
    {
        do { LanternAddLight(i, false, position, normal, toEye, smoothness, shininess, diffuse, specular); i++; }
        while (i < _LightCount);
    }
    return diffuse;
}
