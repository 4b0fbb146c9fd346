// Copies texture0 into the target: the plain blit, and the last step that puts a camera's image on screen.
#shader Hidden/Lantern/Blit
#pass
#blend off
#zwrite off
#ztest off
#cull off
#fragment
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
}
