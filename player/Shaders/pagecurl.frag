// An opaque sheet: the picture on the front; on the back (vertex blue 0.8) mostly paper with the print
// showing through. Faces turned away from the viewer darken towards the edge of the roll.
in vec2 vUv;
in vec4 vColor;
in vec3 vPosition;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _PaperColor;
uniform float _EdgeShade;

out vec4 fragColor;

void main()
{
    vec3 picture = texture(_MainTex, vUv).rgb;
    vec3 colour = mix(picture, _PaperColor.rgb, vColor.b);
    vec3 n = cross(dFdx(vPosition), dFdy(vPosition));
    float len = length(n);
    float facing = len > 1e-6 ? abs(n.z) / len : 1.0;
    float light = mix(_EdgeShade, 1.0, facing);
    fragColor = vec4(colour * light, 1.0) * _Color;
}
