#version 330
// One-directional blur: seven taps stepping by offsets.xy (texture coordinates).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 offsets;
out vec4 finalColor;

void main()
{
    vec2 o = offsets.xy;
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.40;
    c += (texture(texture0, fragTexCoord + o).rgb + texture(texture0, fragTexCoord - o).rgb) * 0.15;
    c += (texture(texture0, fragTexCoord + 2.0 * o).rgb + texture(texture0, fragTexCoord - 2.0 * o).rgb) * 0.10;
    c += (texture(texture0, fragTexCoord + 3.0 * o).rgb + texture(texture0, fragTexCoord - 3.0 * o).rgb) * 0.05;
    finalColor = vec4(c, 1.0);
}
