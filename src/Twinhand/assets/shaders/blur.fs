#version 330
// Five taps: the centre and four diagonal corners _BlurRadius texels out; bilinear reads make each corner four texels.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _BlurRadius;
out vec4 finalColor;

void main()
{
    vec2 d = (_BlurRadius + 0.5) / vec2(textureSize(texture0, 0));
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.2;
    c += texture(texture0, fragTexCoord + vec2( d.x,  d.y)).rgb * 0.2;
    c += texture(texture0, fragTexCoord + vec2(-d.x,  d.y)).rgb * 0.2;
    c += texture(texture0, fragTexCoord + vec2( d.x, -d.y)).rgb * 0.2;
    c += texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb * 0.2;
    finalColor = vec4(c, 1.0);
}
