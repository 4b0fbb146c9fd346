// A lit surface that glows when it is highlighted: "_HighlightAlpha" fades the glow in, "_PulseSpeed" makes it
// breathe and "_GlowIntensity" sets its strength; the rim glows most, so the object stands out of the dark.
#shader HollowHours/MorvaleHighlight
#property _BaseColor color 1 1 1 1
#property _MainTex texture white
#property _MainTex_ST vector 1 1 0 0
#property _Smoothness float 0.2
#property _HighlightAlpha float 0
#property _PulseSpeed float 2
#property _GlowIntensity float 1
#property _GlowColor color 1 0.82 0.45 1
#pass
#fragment
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _BaseColor;
uniform vec4 _MainTex_ST;
uniform float _Smoothness;
uniform float _HighlightAlpha, _PulseSpeed, _GlowIntensity;
uniform vec4 _GlowColor;
uniform float _Time;
out vec4 finalColor;
#include "LanternLighting.glsl"
void main()
{
    vec3 n = normalize(fragNormal);
    vec4 albedo = texture(texture0, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _BaseColor * fragColor;
    vec3 specular;
    vec3 diffuse = LanternDirectLight(fragPosition, n, _Smoothness, specular);
    vec3 v = normalize(_CameraPosition - fragPosition);
    float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), 3.0);
    float pulse = 0.75 + 0.25 * sin(_Time * _PulseSpeed);
    vec3 glow = _GlowColor.rgb * _GlowIntensity * _HighlightAlpha * pulse * (0.25 + rim);
    finalColor = vec4(albedo.rgb * (_AmbientLight + diffuse) + specular + glow, albedo.a);
}
