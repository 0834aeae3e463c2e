// A scratch cover: main texture x vertex colour x main colour, hidden where the painted strokes are red.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform sampler2D _ActiveTex;
uniform vec4 _Color;
uniform float _Strokes;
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
    vec4 c = texture(_MainTex, vUv) * vColor * _Color;
    c.a *= 1.0 - _Strokes * clamp(texture(_ActiveTex, vUv).r, 0.0, 1.0);
    fragColor = c;
}
