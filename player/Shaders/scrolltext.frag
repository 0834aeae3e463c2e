// The window of a scrolled picture: only what lies inside _ScrollTextClipRect (x0 y0 x1 y1 in the object's
// local space) is drawn. Popup variants also clip to a rectangle in device coordinates.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;
in vec2 vLocal;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _ScrollTextClipRect;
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
    if (vLocal.x < _ScrollTextClipRect.x || vLocal.y < _ScrollTextClipRect.y
        || vLocal.x > _ScrollTextClipRect.z || vLocal.y > _ScrollTextClipRect.w)
        discard;
    fragColor = texture(_MainTex, vUv) * vColor * _Color;
}
