// Texture x colour, lit by a soft light from above; page variants add the text layer spread over both pages,
// the karaoke highlight of the words being read and the highlight of a pressed button, and darken the gutter.
in vec2 vUv;
in vec2 vPageUv;
in vec4 vColor;
in vec3 vNormal;
#ifdef PAGE_LAYERS
in vec2 vTextUv;
in vec2 vKaraokeUv;
in vec2 vActiveUv;
uniform sampler2D _TextTex;
uniform float _Side;
#endif
#ifdef KARAOKE
uniform sampler2D _KaraokeTex;
uniform vec4 _HighlightColor;
uniform float _Index;
uniform float _From;
uniform float _To;
#endif
#ifdef ACTIVE
uniform sampler2D _ActiveTex;
uniform float _Active;
#endif

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform float _Ambient;

out vec4 fragColor;

void main()
{
    vec4 c = texture(_MainTex, vUv) * vColor * _Color;
#ifdef PAGE_LAYERS
    vec4 text = texture(_TextTex, vTextUv);
    vec3 ink = text.rgb;
#ifdef KARAOKE
    // word positions: red = text block, green = word + 1 (0: no word), both in steps of 1/255
    vec4 word = texture(_KaraokeTex, vKaraokeUv);
    float block = floor(word.r * 255.0 + 0.5);
    float w = floor(word.g * 255.0 + 0.5) - 1.0;
    if (w >= 0.0 && block == _Index && w >= _From && w < _To) ink = mix(ink, _HighlightColor.rgb, 0.85);
#endif
    c.rgb = mix(c.rgb, ink, text.a);
#ifdef ACTIVE
    vec4 act = texture(_ActiveTex, vActiveUv);
    float id = floor(act.r * 255.0 + 0.5);
    if (_Active >= 0.0 && act.a > 0.5 && id == _Active) c.rgb = mix(c.rgb, vec3(1.0, 0.9, 0.4), 0.35);
#endif
    // the gutter: pages darken toward the spine
    float fromSpine = _Side > 0.0 ? vPageUv.x : 1.0 - vPageUv.x;
    c.rgb *= 1.0 - 0.28 * exp(-fromSpine * 14.0);
#endif
    vec3 n = normalize(vNormal);
    vec3 l = normalize(_LightDir.xyz);
    float diffuse = abs(dot(n, l));
    c.rgb *= _Ambient + (1.0 - _Ambient) * diffuse;
    fragColor = c;
}
