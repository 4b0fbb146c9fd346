// Lit surface: base colour x main texture x vertex colour, lit per pixel by up to 8 lights and the ambient.
// "_Surface" 1 (or a render queue from 2500) blends it by alpha. "_WorldUV" above 0 maps the main texture by
// world position instead of the mesh's uv, that many repeats per metre, so scaled blocks keep one texel size.
#shader Lantern/Lit
#pass
#fragment
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _BaseColor;
uniform vec4 _MainTex_ST;
uniform vec4 _EmissionColor;
uniform float _Smoothness;
uniform float _WorldUV;
out vec4 finalColor;
#include "LanternLighting.glsl"
void main()
{
    vec3 n = normalize(fragNormal);
    vec2 uv = fragTexCoord;
    if (_WorldUV > 0.0)
    {
        // The plane the surface faces most: floors and ceilings by x and z, walls by their run and height.
        vec3 a = abs(n);
        uv = a.y >= a.x && a.y >= a.z ? fragPosition.xz : (a.x >= a.z ? fragPosition.zy : fragPosition.xy);
        uv *= _WorldUV;
    }
    vec4 albedo = texture(texture0, uv * _MainTex_ST.xy + _MainTex_ST.zw) * _BaseColor * fragColor;
    vec3 specular;
    vec3 diffuse = LanternDirectLight(fragPosition, n, _Smoothness, specular);
    vec3 rgb = albedo.rgb * (_AmbientLight + diffuse) + specular + _EmissionColor.rgb;
    finalColor = vec4(rgb, albedo.a);
}
