// The peephole's lens: the picture bulges from the middle (barrel) or pinches (pincushion), is zoomed to hide
// the black corners, its colours part toward the rim, and a round vignette closes it in.
#shader Hidden/UltimateFisheye
#property _Intensity float 0
#property _Scale float 1
#property _HorizontalWeight float 1
#property _VerticalWeight float 1
#property _ChromaticAberration float 0
#property _Vignette float 1.2
#property _VignetteSmoothness float 0.5
#property _AspectRatio float 1.7777
#pass
#blend off
#zwrite off
#ztest off
#cull off
#fragment
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _Intensity;
uniform float _Scale;
uniform float _HorizontalWeight;
uniform float _VerticalWeight;
uniform float _ChromaticAberration;
uniform float _Vignette;
uniform float _VignetteSmoothness;
uniform float _AspectRatio;
out vec4 finalColor;

vec2 lens(vec2 p, float k)
{
    vec2 q = vec2(p.x * _AspectRatio, p.y);
    float r2 = q.x * q.x * _HorizontalWeight + q.y * q.y * _VerticalWeight;
    return p * (1.0 - k * 0.25 * r2) / max(_Scale, 0.1);
}

vec3 sampleAt(vec2 p)
{
    vec2 uv = p + 0.5;
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) return vec3(0.0);
    return texture(texture0, uv).rgb;
}

void main()
{
    vec2 p = fragTexCoord - 0.5;
    float split = _ChromaticAberration * 0.01;
    vec3 col;
    col.r = sampleAt(lens(p, _Intensity * (1.0 + split))).r;
    col.g = sampleAt(lens(p, _Intensity)).g;
    col.b = sampleAt(lens(p, _Intensity * (1.0 - split))).b;

    vec2 q = vec2(p.x * _AspectRatio, p.y);
    float d = length(q) * 2.0;
    float edge = max(_Vignette, 0.1);
    float soft = max(_VignetteSmoothness, 0.001) * edge;
    col *= 1.0 - smoothstep(edge - soft, edge, d);
    finalColor = vec4(col, 1.0);
}
