// A UI panel whose content ripples, whose edges are eaten away by noise and glow where they burn, with a
// bevel from the noise. Drawn over the image's own rectangle (uv 0..1).
#shader UI/PanelBlurWarp
#queue 3000
#property _Color color 0.15 0.1 0.05 0.9
#property _WarpIntensity float 0.15
#property _WarpScale float 4
#property _WarpSpeed float 0.25
#property _EdgeErosion float 0.15
#property _EdgeSoftness float 0.04
#property _EdgeGlowColor color 1.2 0.6 0.15 1
#property _EdgeGlowWidth float 0.06
#property _ShadowIntensity float 0.6
#property _HighlightIntensity float 0.8
#pass
#blend alpha
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _WarpIntensity, _WarpScale, _WarpSpeed, _EdgeErosion, _EdgeSoftness, _EdgeGlowWidth;
uniform float _ShadowIntensity, _HighlightIntensity;
uniform vec4 _EdgeGlowColor;
uniform float _UnscaledTime;
out vec4 finalColor;
#include "UiCommon.glsl"
void main()
{
    vec2 uv = fragTexCoord;
    float t = _UnscaledTime * _WarpSpeed;
    float n = uiFbm(uv * _WarpScale + vec2(t, t * 0.7));
    vec2 warped = uv + (vec2(n, uiFbm(uv * _WarpScale + vec2(5.2, 1.3) - t)) - 0.5) * _WarpIntensity * 0.1;
    vec4 c = texture(texture0, clamp(warped, 0.0, 1.0));

    float th = _EdgeErosion * (0.5 + uiNoise(2.0 * uv * _WarpScale + t * 0.3));
    float e = uiEdge(uv);
    float mask = smoothstep(th, th + _EdgeSoftness, e);
    float glow = 1.0 - smoothstep(th, th + _EdgeGlowWidth, e);

    // Bevel: the noise's slope against a light from the top left.
    float dx = uiFbm((uv + vec2(0.01, 0)) * _WarpScale + t) - n;
    float dy = uiFbm((uv + vec2(0, 0.01)) * _WarpScale + t) - n;
    float facing = clamp(dot(normalize(vec3(-dx, -dy, 0.05)), normalize(vec3(-0.5, 0.5, 0.7))), -1.0, 1.0);
    float shade = facing < 0.0 ? 1.0 - _ShadowIntensity * -facing : 1.0 + _HighlightIntensity * 0.2 * facing;

    vec3 rgb = c.rgb * _Color.rgb * fragColor.rgb * shade + _EdgeGlowColor.rgb * glow * mask;
    finalColor = vec4(rgb, c.a * _Color.a * fragColor.a * mask);
}
