#version 330
// One-directional blur stepping by offsets.xy (texture coordinates): three bilinear reads cover five texels.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 offsets;
out vec4 finalColor;

void main()
{
    vec2 o = offsets.xy * 1.2;
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.4;
    c += (texture(texture0, fragTexCoord + o).rgb + texture(texture0, fragTexCoord - o).rgb) * 0.3;
    finalColor = vec4(c, 1.0);
}
