// Main texture x vertex colour, with a soft halo around the picture's opaque parts that _Opacity brings up.
// _Size is the halo's reach in thousandths of the texture, _Center how strongly covered samples count,
// _Pow the halo's falloff; popup variants clip to a rectangle in device coordinates.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _GlowColor;
uniform float _Size;
uniform float _Center;
uniform float _Pow;
uniform float _Opacity;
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
    vec4 base = texture(_MainTex, vUv) * vColor * _Color;
    float reach = _Size * 0.001;
    float cover = 0.0;
    for (int i = 0; i < 12; i++)
    {
        float a = 6.2831853 * float(i) / 12.0;
        vec2 d = vec2(cos(a), sin(a));
        cover += texture(_MainTex, vUv + d * reach).a + texture(_MainTex, vUv + d * reach * 0.5).a;
    }
    cover = clamp(cover / 24.0 * _Center, 0.0, 1.0);
    float halo = pow(cover, max(_Pow, 0.0001)) * clamp(_Opacity, 0.0, 1.0) * vColor.a;
    vec4 glow = vec4(_GlowColor.rgb, halo * _GlowColor.a);
    fragColor = vec4(mix(glow.rgb, base.rgb, base.a), base.a + glow.a * (1.0 - base.a));
}
