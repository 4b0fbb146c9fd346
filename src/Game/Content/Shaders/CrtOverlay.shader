// An old screen laid over the view: scanlines, a rolling bar, grain, flicker and a vignette.
#shader UI/CRTOverlay
#queue 3000
#property _Color color 1 1 1 1
#property _ShaderTime float 0
#property _AspectRatio float 1
#property _Strength float 0.35
#pass
#blend alpha
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _ShaderTime, _AspectRatio, _Strength;
out vec4 finalColor;
#include "UiCommon.glsl"
void main()
{
    vec2 uv = fragTexCoord;
    float scan = 0.5 + 0.5 * sin(uv.y * 720.0 * 3.14159);
    float bar = smoothstep(0.0, 0.08, fract(uv.y - 0.1 * _ShaderTime)) * (1.0 - smoothstep(0.08, 0.16, fract(uv.y - 0.1 * _ShaderTime)));
    float grain = uiHash(uv * vec2(913.0, 577.0) + fract(_ShaderTime * 7.0));
    float flicker = 0.5 + 0.5 * sin(_ShaderTime * 53.0);
    vec2 c = (uv - 0.5) * vec2(_AspectRatio, 1.0);
    float vig = smoothstep(0.35, 0.95, length(c) / max(0.5 * sqrt(_AspectRatio * _AspectRatio + 1.0), 1e-3));
    float dark = _Strength * (0.35 * scan + 0.25 * grain + 0.05 * flicker) + 0.85 * vig;
    vec4 tex = texture(texture0, uv);
    vec3 rgb = mix(vec3(0.0), vec3(0.75, 0.9, 0.8), bar * 0.15);
    finalColor = vec4(rgb, clamp(dark + bar * 0.06, 0.0, 1.0) * _Color.a * tex.a * fragColor.a);
}
