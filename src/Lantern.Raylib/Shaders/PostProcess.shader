// The built-in post-processing: a radial lens distortion about a centre, then a colour filter.
#shader Hidden/Lantern/PostProcess
#property _LensIntensity float 0
#property _LensMultipliers vector 1 1 0 0
#property _LensCenter vector 0.5 0.5 0 0
#property _LensScale float 1
#property _ColorFilter color 1 1 1 1
#property _AspectRatio float 1
#pass
#blend off
#zwrite off
#ztest off
#cull off
#fragment
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _LensIntensity, _LensScale, _AspectRatio;
uniform vec4 _LensMultipliers, _LensCenter, _ColorFilter;
out vec4 finalColor;
void main()
{
    vec2 c = fragTexCoord - _LensCenter.xy;
    c.x *= _AspectRatio;
    float r2 = dot(c, c) / (0.25 * (_AspectRatio * _AspectRatio + 1.0));
    vec2 bend = vec2(1.0 + _LensIntensity * r2 * _LensMultipliers.x, 1.0 + _LensIntensity * r2 * _LensMultipliers.y);
    vec2 src = c * bend / max(_LensScale, 0.01);
    src.x /= _AspectRatio;
    vec2 uv = src + _LensCenter.xy;
    // Clamped rather than black: a zoomed-out lens smears its edge instead of framing the view in black.
    vec3 rgb = texture(texture0, clamp(uv, 0.0, 1.0)).rgb;
    finalColor = vec4(rgb * _ColorFilter.rgb, 1.0);
}
