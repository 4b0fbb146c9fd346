// A UI image that shows the screen behind it warped and graded, with eroded, glowing edges.
#shader UI/ScreenWarp
#queue 3000
#property _Color color 1 1 1 0.95
#property _WarpIntensity float 0.05
#property _WarpScale float 4
#property _WarpScaleMultiplier float 1
#property _WarpSpeed float 0.25
#property _DistortionStrength float 0.03
#property _WarpLayers float 2
#property _EdgeErosion float 0.1
#property _EdgeSoftness float 0.05
#property _EdgeGlowColor color 1.2 0.6 0.15 1
#property _EdgeGlowWidth float 0.04
#property _OverlayColor color 0.1 0.08 0.05 0.3
#property _Desaturation float 0.3
#property _Brightness float 0.85
#property _Contrast float 1.1
#pass
#blend alpha
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _ScreenTex;
uniform vec2 _ScreenSize;
uniform vec4 _Color, _EdgeGlowColor, _OverlayColor;
uniform float _WarpIntensity, _WarpScale, _WarpScaleMultiplier, _WarpSpeed, _DistortionStrength, _WarpLayers;
uniform float _EdgeErosion, _EdgeSoftness, _EdgeGlowWidth, _Desaturation, _Brightness, _Contrast;
uniform float _UnscaledTime;
out vec4 finalColor;
#include "UiCommon.glsl"
void main()
{
    vec2 uv = fragTexCoord;
    vec2 suv = gl_FragCoord.xy / max(_ScreenSize, vec2(1.0));
    float t = _UnscaledTime * _WarpSpeed;
    vec2 offset = vec2(0.0);
    float scale = _WarpScale * _WarpScaleMultiplier * 2.0;
    for (int i = 0; i < 3; i++)
    {
        if (float(i) >= _WarpLayers) break;
        float k = exp2(float(i));
        vec2 p = suv * scale * k + t * float(i + 1);
        offset += (vec2(uiNoise(p), uiNoise(p + vec2(17.3, 9.1))) - 0.5) * _DistortionStrength / k;
    }
    offset += (uiFbm(uv * _WarpScale + t) - 0.5) * _WarpIntensity * 0.1;
    vec3 bg = texture(_ScreenTex, clamp(suv + offset, 0.0, 1.0)).rgb;
    float luma = dot(bg, vec3(0.299, 0.587, 0.114));
    bg = mix(bg, vec3(luma), _Desaturation);
    bg *= _Brightness;
    bg = (bg - 0.5) * _Contrast + 0.5;
    bg = mix(bg, _OverlayColor.rgb, _OverlayColor.a);

    float th = _EdgeErosion * (0.5 + uiNoise(2.0 * uv * _WarpScale + t * 0.3));
    float e = uiEdge(uv);
    float mask = smoothstep(th, th + _EdgeSoftness, e);
    float glow = 1.0 - smoothstep(th, th + _EdgeGlowWidth, e);
    vec4 tex = texture(texture0, uv);
    vec3 rgb = bg * _Color.rgb * tex.rgb * fragColor.rgb + _EdgeGlowColor.rgb * glow * mask;
    finalColor = vec4(rgb, _Color.a * tex.a * fragColor.a * mask);
}
