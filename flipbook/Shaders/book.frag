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
    // the word map (see the components' README): red = text block, green + 256 x blue = word position,
    // alpha = ink of that word; read unfiltered
    ivec2 size = textureSize(_KaraokeTex, 0);
    ivec2 texel = clamp(ivec2(floor(vKaraokeUv * vec2(size))), ivec2(0), size - 1);
    vec4 wm = texelFetch(_KaraokeTex, texel, 0);
    float block = floor(wm.r * 255.0 + 0.5);
    float word = floor(wm.g * 255.0 + 0.5) + 256.0 * floor(wm.b * 255.0 + 0.5);
    bool inBlock = _Index <= 0.0 || abs(block - _Index) < 0.5;
    if (wm.a > 0.0 && inBlock && word >= _From && word < _To) ink = mix(ink, _HighlightColor.rgb, wm.a);
#endif
    c.rgb = mix(c.rgb, ink, text.a);
#ifdef ACTIVE
    // a pressed button's area: red = its page-highlight number
    ivec2 asize = textureSize(_ActiveTex, 0);
    vec4 act = texelFetch(_ActiveTex, clamp(ivec2(floor(vActiveUv * vec2(asize))), ivec2(0), asize - 1), 0);
    float id = floor(act.r * 255.0 + 0.5);
    if (_Active > 0.0 && act.a > 0.0 && abs(id - _Active) < 0.5) c.rgb = mix(c.rgb, vec3(1.0, 0.92, 0.5), 0.4 * act.a);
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
