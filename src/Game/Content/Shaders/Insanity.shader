// Low sanity: the picture ripples in slow waves whose strength wanders over the screen, and swells from the
// centre in pulses while sanity drains. The amplitude maps (white when not given) shape where it is strongest.
#shader HollowHours/Insanity
#property _AmpMap0 texture white
#property _AmpMap1 texture white
#property _AmpMap2 texture white
#property _ZoomMap texture white
#property _InsanityTime float 0
#property _AmpT float 0
#property _WaveAlpha float 0
#property _ZoomAlpha float 0
#property _WaveSpeed float 1
#pass
#blend off
#zwrite off
#ztest off
#cull off
#fragment
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _AmpMap0;
uniform sampler2D _AmpMap1;
uniform sampler2D _AmpMap2;
uniform sampler2D _ZoomMap;
uniform float _InsanityTime;
uniform float _AmpT;
uniform float _WaveAlpha;
uniform float _ZoomAlpha;
uniform float _WaveSpeed;
out vec4 finalColor;

// Three soft blobs of strength that drift; the cycle runs 0 -> 1 -> 2 -> 0 as _AmpT goes round.
float amplitude(vec2 uv)
{
    float a0 = 0.5 + 0.5 * sin(uv.x * 5.0 + 1.3) * sin(uv.y * 4.0 + 0.4);
    float a1 = 0.5 + 0.5 * sin(uv.x * 3.0 - 2.1) * sin(uv.y * 6.0 + 2.2);
    float a2 = 0.5 + 0.5 * sin((uv.x + uv.y) * 4.5 + 0.8);
    a0 *= texture(_AmpMap0, uv).r;
    a1 *= texture(_AmpMap1, uv).r;
    a2 *= texture(_AmpMap2, uv).r;
    float t = _AmpT * 3.0;
    float w0 = clamp(1.0 - abs(t - 0.0), 0.0, 1.0) + clamp(t - 2.0, 0.0, 1.0);
    float w1 = clamp(1.0 - abs(t - 1.0), 0.0, 1.0);
    float w2 = clamp(1.0 - abs(t - 2.0), 0.0, 1.0);
    return (a0 * w0 + a1 * w1 + a2 * w2) / max(w0 + w1 + w2, 0.001);
}

void main()
{
    vec2 uv = fragTexCoord;
    float t = _InsanityTime;
    float amp = amplitude(uv) * _WaveAlpha;
    vec2 wave = vec2(sin(uv.y * 18.0 + t * 2.3 * _WaveSpeed) + 0.5 * sin(uv.y * 41.0 - t * 3.1),
                     cos(uv.x * 14.0 + t * 1.7 * _WaveSpeed) + 0.5 * sin(uv.x * 33.0 + t * 2.6));
    uv += wave * amp * 0.01;

    // The zoom swells the middle, most where the zoom map and the distance from the centre allow.
    vec2 c = uv - 0.5;
    float edge = clamp(length(c) * 1.6, 0.0, 1.0);
    float zoom = _ZoomAlpha * texture(_ZoomMap, fragTexCoord).r * (0.3 + 0.7 * edge);
    uv = 0.5 + c * (1.0 - 0.12 * zoom);

    vec3 col = texture(texture0, clamp(uv, 0.001, 0.999)).rgb;
    // A faint split of the colours along the wave, so the ripple reads even on dark walls.
    float split = amp * 0.004 + zoom * 0.004;
    col.r = texture(texture0, clamp(uv + vec2(split, 0.0), 0.001, 0.999)).r;
    col.b = texture(texture0, clamp(uv - vec2(split, 0.0), 0.001, 0.999)).b;
    finalColor = vec4(col, 1.0);
}
