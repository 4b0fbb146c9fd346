// Ground: three layer textures, each tinted and repeated by world position, blended by the control texture's
// red, green and blue over the mesh's uv (the alphamap), lit like the lit surface. Where no weight is painted
// the first layer shows.
#shader Lantern/Terrain
#pass
#fragment
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D _Control;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Splat2;
uniform vec4 _Tint0;
uniform vec4 _Tint1;
uniform vec4 _Tint2;
uniform vec4 _SplatTiling;
uniform vec4 _BaseColor;
uniform float _Smoothness;
uniform vec4 _EmissionColor;
out vec4 finalColor;
#include "LanternLighting.glsl"
void main()
{
    vec3 w = texture(_Control, fragTexCoord).rgb;
    float sum = w.r + w.g + w.b;
    w = sum > 1e-4 ? w / sum : vec3(1.0, 0.0, 0.0);
    vec2 p = fragPosition.xz;
    vec3 albedo = texture(_Splat0, p * _SplatTiling.x).rgb * _Tint0.rgb * w.r
                + texture(_Splat1, p * _SplatTiling.y).rgb * _Tint1.rgb * w.g
                + texture(_Splat2, p * _SplatTiling.z).rgb * _Tint2.rgb * w.b;
    albedo *= _BaseColor.rgb * fragColor.rgb;
    vec3 n = normalize(fragNormal);
    vec3 specular;
    vec3 diffuse = LanternDirectLight(fragPosition, n, _Smoothness, specular);
    // Emission here is light the ground gets besides the lights (a moonlit fill), so it keeps the texture.
    finalColor = vec4(albedo * (_AmbientLight + diffuse + _EmissionColor.rgb) + specular, 1.0);
}
