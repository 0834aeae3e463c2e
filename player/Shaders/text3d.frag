// 3D text in its glyphs' colours with the atlas coverage; the stencil test (set by the shader's state) keeps
// it inside the window its mask marked. Popup variants clip to a rectangle in device coordinates.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform vec4 _Color;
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
    vec4 c = vColor * _Color;
    float a = c.a * texture(_MainTex, vUv).a;
    if (a <= 0.0) discard;
    fragColor = vec4(c.rgb, a);
}
