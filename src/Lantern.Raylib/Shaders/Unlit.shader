// Unlit surface: base colour x main texture x vertex colour (screens, signs, glows).
#shader Lantern/Unlit
#pass
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _BaseColor;
uniform vec4 _MainTex_ST;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _BaseColor * fragColor;
}
