// Particles: each quad's four corners share the particle's centre; the vertex stage spreads them across the
// view by the size carried in the normal's x, so billboards face whichever camera draws them. Drawn
// premultiplied: "_Additive" 1 adds the colour to what lies behind (glows), 0 blends it by its alpha.
// Without a texture ("_SoftDot" 1) each particle is a soft round dot.
#shader Lantern/Particle
#queue 3000
#pass
#blend premultiplied
#zwrite off
#cull off
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    vec4 view = matView * (matModel * vec4(vertexPosition, 1.0));
    view.xy += (vertexTexCoord - 0.5) * vertexNormal.x;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = matProjection * view;
}
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _BaseColor;
uniform float _Additive;
uniform float _SoftDot;
out vec4 finalColor;
void main()
{
    vec4 c = fragColor * _BaseColor;
    if (_SoftDot > 0.5)
    {
        float r = clamp(1.0 - length(fragTexCoord * 2.0 - 1.0), 0.0, 1.0);
        c.a *= r * r;
    }
    else c *= texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb * c.a, c.a * (1.0 - _Additive));
}
