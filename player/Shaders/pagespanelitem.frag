// A page thumbnail: the picture, a little dimmed unless active, under its frame; the active frame is tinted.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform sampler2D _ButtonTex;
uniform vec4 _Color;
uniform float _HasButtonTex;
uniform float _Active;
uniform vec4 _ActiveColor;

out vec4 fragColor;

void main()
{
    vec4 picture = texture(_MainTex, vUv);
    picture.rgb *= mix(0.78, 1.0, _Active);
    vec4 frame = texture(_ButtonTex, vUv) * _HasButtonTex;
    frame.rgb = mix(frame.rgb, frame.rgb * _ActiveColor.rgb, _Active);
    vec4 c = vec4(mix(picture.rgb, frame.rgb, frame.a), max(picture.a, frame.a));
    fragColor = c * vColor * _Color;
}
