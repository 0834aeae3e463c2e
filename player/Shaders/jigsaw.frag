// The atlas holds each piece's outline and shading; _ImageTex (white when unset) is the picture the piece shows.
in vec2 vUv;
in vec2 vUv1;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform sampler2D _ImageTex;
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
    vec4 shape = texture(_MainTex, vUv);
    vec4 picture = texture(_ImageTex, vUv1);
    fragColor = vec4(picture.rgb * shape.rgb, picture.a * shape.a) * vColor * _Color;
}
