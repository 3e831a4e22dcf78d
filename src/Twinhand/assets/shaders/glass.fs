#version 330
// A pane of frosted glass: inside its disc it shows the blurred picture behind it, lightly tinted, with the sprite's rim on top.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _GrabBlurTexture;
uniform vec4 colDiffuse;
uniform vec4 _ScreenSize;
// the part of the pane (as a fraction of its radius) that the dial covers: nothing to compute there
uniform float _Hidden;
out vec4 finalColor;

void main()
{
    float d = length(fragTexCoord - 0.5) * 2.0;
    if (d < _Hidden * 0.98) discard;
    vec4 rim = texture(texture0, fragTexCoord) * fragColor;
    vec3 behind = texture(_GrabBlurTexture, gl_FragCoord.xy / _ScreenSize.xy).rgb;
    float inside = 1.0 - smoothstep(0.84, 0.86, d);
    vec3 glass = mix(behind * 1.08, fragColor.rgb, 0.12) + rim.rgb * rim.a * 0.6;
    finalColor = vec4(glass, max(inside * 0.92, rim.a));
}
