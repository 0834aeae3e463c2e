// A picture washed almost white (the jigsaw's "white" background): a faint trace of it on white.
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
    vec4 c = texture(_MainTex, vUv);
    fragColor = vec4(mix(c.rgb, vec3(1.0), 0.82), c.a) * vColor * _Color;
}
