// The aimed-at object's glow: drawn again over its own surface, added on top, strongest at the silhouette.
#shader Lantern/Highlight
#property _HighlightColor color 1 0.82 0.45 0.9
#pass
#blend additive
#zwrite off
#fragment
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec4 _HighlightColor;
uniform vec3 _CameraPosition;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(_CameraPosition - fragPosition);
    float rim = 1.0 - abs(dot(n, toEye));
    float glow = 0.08 + 0.5 * pow(rim, 3.0);
    finalColor = vec4(_HighlightColor.rgb * (glow * _HighlightColor.a), 1.0);
}
