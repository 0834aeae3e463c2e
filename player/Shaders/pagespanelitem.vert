// A page thumbnail: the picture with its frame over it.
layout(location = 0) in vec3 aPosition;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec2 aUv0;

uniform mat4 uMVP;
uniform vec4 _MainTex_ST;

out vec2 vUv;
out vec4 vColor;
out vec4 vClip;

void main()
{
    vec4 p = uMVP * vec4(aPosition, 1.0);
    gl_Position = p;
    vClip = p;
    vUv = aUv0 * _MainTex_ST.xy + _MainTex_ST.zw;
    vColor = aColor;
}
