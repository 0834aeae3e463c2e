// Main texture x vertex colour x main colour, faded over "_FadeDistance" in front of the camera.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _FadeDistance;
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
    float fade = _FadeDistance > 0.0 ? clamp(vClip.w / _FadeDistance, 0.0, 1.0) : 1.0;
    fragColor = vec4(c.rgb, c.a * fade);
}
