// The danger vignette: the screen's edges close in, in the image's colour. Darkening starts at "_VignetteRadius"
// from the centre (1 is the middle of an edge) and is full "_EdgeBlend" further out; "_CornerBoost" pulls the
// corners in harder; "_VignetteIntensity" scales the whole. The image colour's alpha carries the pulse.
// It covers the whole screen every frame it shows, so it stays cheap: no texture, no trigonometry.
#shader HollowHours/DangerVignette
#property _VignetteIntensity float 0.6
#property _VignetteRadius float 0.62
#property _CornerBoost float 0.5
#property _EdgeBlend float 0.55
#pass
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform float _VignetteIntensity;
uniform float _VignetteRadius;
uniform float _CornerBoost;
uniform float _EdgeBlend;
out vec4 finalColor;
void main()
{
    vec2 d = (fragTexCoord - 0.5) * 2.0;
    float v = smoothstep(_VignetteRadius, _VignetteRadius + max(_EdgeBlend, 1e-3), length(d));
    // Corners close in harder: the boost only where both axes are near an edge.
    float corner = smoothstep(0.4, 1.0, abs(d.x)) * smoothstep(0.4, 1.0, abs(d.y));
    v = clamp(v * (1.0 + _CornerBoost * corner), 0.0, 1.0);
    float alpha = clamp(v * _VignetteIntensity, 0.0, 1.0) * fragColor.a;
    // The clear middle blends nothing: most of the screen costs no read and write of what lies behind.
    if (alpha < 0.004) discard;
    // Red where it creeps in, near black at the very edge.
    finalColor = vec4(fragColor.rgb * mix(1.0, 0.3, v * v), alpha);
}
