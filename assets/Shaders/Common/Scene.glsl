// The scene's light, shadow and fog inputs, as every lit shader reads them.

uniform vec3 _CamPos;
uniform vec3 _SunDir;
uniform vec3 _SunCol;
uniform vec4 _AmbSky;
uniform vec4 _AmbEq;
uniform vec4 _AmbGround;
uniform vec4 _FogCol;
uniform float _FogStart;
uniform float _FogEnd;
// Where the driver lets the map compare on reading, one filtered read does the four-texel test (Lit.glsl).
#ifdef SHADOW_COMPARE
uniform sampler2DShadow _ShadowMap;
#else
uniform sampler2D _ShadowMap;
#endif
uniform float _ShadowStr;
uniform vec2 _ShadowTexel;
uniform vec2 _ShadowFade;
// Cascades: 1, or 2 with the near one in the left half of the map and the far one in the right.
uniform float _ShadowCasc;
uniform vec4 _PLPos[4];
uniform vec4 _PLCol[4];
uniform int _PLCount;
