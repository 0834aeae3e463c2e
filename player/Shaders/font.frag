// Vertex colour with the atlas coverage. The text is cut to _TextClipRect (device coordinates, x0 y0 x1 y1,
// unrotated around its centre) after turning the fragment by _Angle degrees about that centre; _ClipFade
// (left, bottom, right, top) is the steepness of the alpha ramp at each edge over the box's own size.
in vec2 vUv;
in vec4 vColor;
in vec4 vClip;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _TextClipRect;
uniform float _Angle;
uniform vec4 _ClipFade;
#ifdef POPUP_CLIP
uniform vec4 _PopupClipRect;
#endif

out vec4 fragColor;

void main()
{
    vec2 ndc = vClip.xy / vClip.w;
#ifdef POPUP_CLIP
    if (ndc.x < _PopupClipRect.x || ndc.y < _PopupClipRect.y || ndc.x > _PopupClipRect.z || ndc.y > _PopupClipRect.w)
        discard;
#endif
    // device units per pixel, so the turn happens in square pixels
    vec2 perPixel = vec2(abs(dFdx(ndc.x)) + abs(dFdy(ndc.x)), abs(dFdx(ndc.y)) + abs(dFdy(ndc.y)));
    perPixel = max(perPixel, vec2(1e-6));
    vec2 centre = (_TextClipRect.xy + _TextClipRect.zw) * 0.5;
    vec2 half_ = max(abs(_TextClipRect.zw - _TextClipRect.xy) * 0.5 / perPixel, vec2(1e-3));
    vec2 d = (ndc - centre) / perPixel;
    float a = radians(_Angle);
    vec2 r = vec2(d.x * cos(a) - d.y * sin(a), d.x * sin(a) + d.y * cos(a));
    // 0 at the left/bottom edge, 1 at the right/top edge
    vec2 t = (r / half_) * 0.5 + 0.5;
    float fade = clamp(t.x * _ClipFade.x, 0.0, 1.0) * clamp(t.y * _ClipFade.y, 0.0, 1.0)
        * clamp((1.0 - t.x) * _ClipFade.z, 0.0, 1.0) * clamp((1.0 - t.y) * _ClipFade.w, 0.0, 1.0);
    if (fade <= 0.0) discard;
    vec4 c = vColor * _Color;
    fragColor = vec4(c.rgb, c.a * texture(_MainTex, vUv).a * fade);
}
