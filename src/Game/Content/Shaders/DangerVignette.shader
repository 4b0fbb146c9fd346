// The danger vignette: the screen's edges close in, in the image's colour. Darkening starts at "_VignetteRadius"
// from the centre (1 is the middle of an edge) and is full "_EdgeBlend" further out; "_CornerBoost" pulls the
// corners in harder; "_VignetteIntensity" scales the whole. The image colour's alpha carries the pulse.
#shader HollowHours/DangerVignette
#property _VignetteIntensity float 0.6
#property _VignetteRadius float 0.62
#property _CornerBoost float 0.5
#property _EdgeBlend float 0.55
#pass
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _VignetteIntensity;
uniform float _VignetteRadius;
uniform float _CornerBoost;
uniform float _EdgeBlend;
uniform float _UnscaledTime;
out vec4 finalColor;
void main()
{
    vec2 d = (fragTexCoord - 0.5) * 2.0;
    float v = smoothstep(_VignetteRadius, _VignetteRadius + max(_EdgeBlend, 1e-3), length(d));
    // Corners close in harder: the boost only where both axes are near an edge.
    float corner = smoothstep(0.4, 1.0, abs(d.x)) * smoothstep(0.4, 1.0, abs(d.y));
    v = clamp(v * (1.0 + _CornerBoost * corner), 0.0, 1.0);
    // A slow ripple in the rim, so the edge reads as something alive rather than a flat frame.
    float a = atan(d.y, d.x);
    v *= 0.9 + 0.1 * sin(a * 7.0 + _UnscaledTime * 1.3) * sin(a * 3.0 - _UnscaledTime * 0.7);
    float alpha = clamp(v * _VignetteIntensity, 0.0, 1.0) * fragColor.a;
    vec4 tex = texture(texture0, fragTexCoord);
    // Red where it creeps in, near black at the very edge.
    vec3 rgb = fragColor.rgb * tex.rgb * mix(1.0, 0.3, v * v);
    finalColor = vec4(rgb, alpha * tex.a);
}
