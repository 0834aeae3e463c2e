// Lit, textured geometry of the 3D book: world normal for a soft light from above.
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aColor;
layout(location = 3) in vec2 aUv0;

uniform mat4 uMVP;
uniform mat4 uModel;
uniform vec4 _MainTex_ST;
#ifdef PAGE_LAYERS
uniform vec4 _TextTex_ST;
uniform vec4 _KaraokeTex_ST;
uniform vec4 _ActiveTex_ST;
out vec2 vTextUv;
out vec2 vKaraokeUv;
out vec2 vActiveUv;
#endif

out vec2 vUv;
out vec2 vPageUv;
out vec4 vColor;
out vec3 vNormal;

void main()
{
    gl_Position = uMVP * vec4(aPosition, 1.0);
    vUv = aUv0 * _MainTex_ST.xy + _MainTex_ST.zw;
    vPageUv = aUv0;
#ifdef PAGE_LAYERS
    vTextUv = aUv0 * _TextTex_ST.xy + _TextTex_ST.zw;
    vKaraokeUv = aUv0 * _KaraokeTex_ST.xy + _KaraokeTex_ST.zw;
    vActiveUv = aUv0 * _ActiveTex_ST.xy + _ActiveTex_ST.zw;
#endif
    vColor = aColor;
    vNormal = (uModel * vec4(aNormal, 0.0)).xyz;
}
