// Glowing motes: a soft round dot (times the main texture) in the particle's colour, added to what is behind.
#shader Mobile/Particles/Additive
#queue 3000
#property _TintColor color 0.5 0.5 0.5 0.5
#property _Color color 1 1 1 1
#property _SoftParticlesEnabled float 0
#pass
#blend additive
#zwrite off
#cull off
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _TintColor;
out vec4 finalColor;
void main()
{
    float r = length(fragTexCoord - 0.5) * 2.0;
    float dot = pow(clamp(1.0 - r, 0.0, 1.0), 1.6);
    vec4 c = texture(texture0, fragTexCoord) * _TintColor * 2.0 * fragColor;
    finalColor = vec4(c.rgb, c.a * dot);
}
