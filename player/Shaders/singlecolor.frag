// The scratch brush: one colour (red by the mask's rule) in the shape of the texture's alpha.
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
    float a = texture(_MainTex, vUv).a * vColor.a * _Color.a;
    fragColor = vec4(1.0, 0.0, 0.0, a);
}
