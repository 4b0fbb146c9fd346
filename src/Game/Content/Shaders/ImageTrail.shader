// The image trail: pass 0 lays the camera's image over the accumulation with the weight _TrailAlpha (the
// rest of the accumulation stays), pass 1 puts the accumulation on the screen.
#shader HollowHours/ImageTrail
#property _TrailAlpha float 1
#pass accumulate
#blend alpha
#zwrite off
#ztest off
#cull off
#fragment
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _TrailAlpha;
out vec4 finalColor;
void main()
{
    finalColor = vec4(texture(texture0, fragTexCoord).rgb, _TrailAlpha);
}
#pass show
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
