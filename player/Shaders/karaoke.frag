// A picture whose text lights up as it is read. _SecondTex holds the word positions of the picture, texel for
// texel: red = text block (1..255), green + 256 x blue = word position, alpha = how much of the pixel is ink of
// that word. Words with _From <= position < _To take _HighlightColor over their ink; when _Index > 0 only the
// words of block _Index do. Popup variants clip to a rectangle in device coordinates.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform sampler2D _SecondTex;
uniform vec4 _Color;
uniform vec4 _HighlightColor;
uniform float _From;
uniform float _To;
uniform float _Index;
#ifdef POPUP_CLIP
uniform vec4 _PopupClipRect;
#endif

out vec4 fragColor;

void main()
{
#ifdef POPUP_CLIP
    vec2 ndc = vClip.xy / vClip.w;
    if (ndc.x < _PopupClipRect.x || ndc.y < _PopupClipRect.y || ndc.x > _PopupClipRect.z || ndc.y > _PopupClipRect.w)
        discard;
#endif
    vec4 c = texture(_MainTex, vUv);
    // word positions are never filtered: read the texel under the fragment
    ivec2 size = textureSize(_SecondTex, 0);
    ivec2 texel = clamp(ivec2(floor(vUv * vec2(size))), ivec2(0), size - 1);
    vec4 w = texelFetch(_SecondTex, texel, 0);
    float block = floor(w.r * 255.0 + 0.5);
    float word = floor(w.g * 255.0 + 0.5) + 256.0 * floor(w.b * 255.0 + 0.5);
    bool inBlock = _Index <= 0.0 || abs(block - _Index) < 0.5;
    if (w.a > 0.0 && inBlock && word >= _From && word < _To)
        c.rgb = mix(c.rgb, _HighlightColor.rgb, w.a);
    fragColor = c * vColor * _Color;
}
