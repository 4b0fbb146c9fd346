// Dissolve: the lit surface eaten away by noise. "_DissolveAmount" 0 shows it whole, 1 cuts every pixel; pixels
// just above the cut glow in "_EdgeColor" for "_EdgeWidth" of noise. The noise is in the mesh's own space, so
// the pattern stays on the figure as it walks. Cut pixels write no depth, so what stands behind shows through.
#shader Lantern/Dissolve
#queue 2450
#common
float DissolveHash(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// Value noise, 0..1.
float DissolveNoise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(DissolveHash(i), DissolveHash(i + vec3(1, 0, 0)), f.x),
                   mix(DissolveHash(i + vec3(0, 1, 0)), DissolveHash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(DissolveHash(i + vec3(0, 0, 1)), DissolveHash(i + vec3(1, 0, 1)), f.x),
                   mix(DissolveHash(i + vec3(0, 1, 1)), DissolveHash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

// The figure's noise at a point of its mesh; a pixel goes once "_DissolveAmount" passes it.
float DissolveNoiseAt(vec3 objectPosition, float scale)
{
    vec3 q = objectPosition * scale;
    return DissolveNoise(q) * 0.65 + DissolveNoise(q * 2.7 + 11.0) * 0.35;
}

#pass
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec3 fragObjectPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragObjectPosition = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec3 fragPosition;
in vec3 fragObjectPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _BaseColor;
uniform vec4 _MainTex_ST;
uniform vec4 _EmissionColor;
uniform float _Smoothness;
uniform float _DissolveAmount;
uniform vec4 _EdgeColor;
uniform float _EdgeWidth;
uniform float _NoiseScale;
out vec4 finalColor;
#include "LanternLighting.glsl"

void main()
{
    float noise = DissolveNoiseAt(fragObjectPosition, _NoiseScale);
    // Below 1 at amount 1, so everything goes; the edge never shows on a whole figure.
    float amount = clamp(_DissolveAmount, 0.0, 1.0) * 1.001;
    if (noise < amount) discard;
    vec4 albedo = texture(texture0, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _BaseColor * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 specular;
    vec3 diffuse = LanternDirectLight(fragPosition, n, _Smoothness, specular);
    vec3 rgb = albedo.rgb * (_AmbientLight + diffuse) + specular + _EmissionColor.rgb;
    float edge = amount > 0.0 ? 1.0 - smoothstep(0.0, max(_EdgeWidth, 1e-4), noise - amount) : 0.0;
    rgb = mix(rgb, _EdgeColor.rgb * 2.0, edge * _EdgeColor.a);
    finalColor = vec4(rgb, albedo.a);
}
// Into the shadow maps the figure goes as it stands: what the dissolve has cut casts nothing.
#pass ShadowCaster
#vertex
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 fragObjectPosition;
void main()
{
    fragObjectPosition = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec3 fragObjectPosition;
uniform float _DissolveAmount;
uniform float _NoiseScale;
void main()
{
    if (DissolveNoiseAt(fragObjectPosition, _NoiseScale) < clamp(_DissolveAmount, 0.0, 1.0) * 1.001) discard;
}
