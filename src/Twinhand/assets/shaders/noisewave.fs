#version 330
// Shifts the picture by a slowly drifting noise field; _UVScale is the largest shift in texture coordinates ÷ 10.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _NoiseTex;
uniform float _UVScale;
uniform float _NoiseTimeScale;
uniform float _Time;
out vec4 finalColor;

void main()
{
    float t = _Time * _NoiseTimeScale;
    vec2 n = texture(_NoiseTex, fragTexCoord * 0.8 + vec2(t * 0.031, t * 0.017)).rg;
    n += texture(_NoiseTex, fragTexCoord * 1.7 - vec2(t * 0.023, t * 0.041)).gr;
    vec2 shift = (n - 1.0) * _UVScale * 0.1;
    finalColor = vec4(texture(texture0, fragTexCoord + shift).rgb, 1.0);
}
