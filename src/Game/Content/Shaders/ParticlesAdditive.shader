// Glowing motes: a soft round dot (times the main texture) in the particle's colour, added to what is behind.
// As the engine's particle renderer lays them out, a quad's four corners share the particle's centre and the
// vertex stage spreads them across the view by the size in the normal's x, no wider than "_MaxScreenSize" of
// the screen's height.
#shader Mobile/Particles/Additive
#queue 3000
#property _TintColor color 0.5 0.5 0.5 0.5
#property _Color color 1 1 1 1
#property _SoftParticlesEnabled float 0
#property _MaxScreenSize float 0.3
#pass
#blend additive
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
uniform float _MaxScreenSize;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    vec4 view = matView * (matModel * vec4(vertexPosition, 1.0));
    // The view's height at this depth is 2·depth / projection[1][1].
    float widest = _MaxScreenSize * 2.0 * abs(view.z) / max(matProjection[1][1], 1e-4);
    view.xy += (vertexTexCoord - 0.5) * min(vertexNormal.x, widest);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = matProjection * view;
}
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _TintColor;
out vec4 finalColor;
void main()
{
    float r = clamp(1.0 - length(fragTexCoord * 2.0 - 1.0), 0.0, 1.0);
    vec4 c = texture(texture0, fragTexCoord) * _TintColor * 2.0 * fragColor;
    finalColor = vec4(c.rgb, c.a * r * r);
}
