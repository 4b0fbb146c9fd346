// Value noise and its sum over octaves, for the UI warps.
float uiHash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float uiNoise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(uiHash(i), uiHash(i + vec2(1, 0)), u.x), mix(uiHash(i + vec2(0, 1)), uiHash(i + vec2(1, 1)), u.x), u.y);
}
float uiFbm(vec2 p)
{
    float s = 0.0, a = 0.5;
    for (int i = 0; i < 3; i++) { s += a * uiNoise(p); p *= 2.03; a *= 0.5; }
    return s / 0.875;
}
// Distance to the nearest edge of the rectangle (0 at the edge, 0.5 in the middle), roughened by noise.
float uiEdge(vec2 uv) { return min(min(uv.x, 1.0 - uv.x), min(uv.y, 1.0 - uv.y)); }
