// A picture taller than its box, moved by _Scroll (scene units along the object's y); the local position
// goes on so the fragment can be cut to the box.
layout(location = 0) in vec3 aPosition;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec2 aUv0;

uniform mat4 uMVP;
uniform vec4 _MainTex_ST;
uniform float _Scroll;

out vec2 vUv;
out vec4 vColor;
out vec4 vClip;
out vec2 vLocal;

void main()
{
    vec3 local = aPosition + vec3(0.0, _Scroll, 0.0);
    vec4 p = uMVP * vec4(local, 1.0);
    gl_Position = p;
    vClip = p;
    vLocal = local.xy;
    vUv = aUv0 * _MainTex_ST.xy + _MainTex_ST.zw;
    vColor = aColor;
}
