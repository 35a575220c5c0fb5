#version 330

// Soft sprites. The sprite texture times the particle colour times _Tint; lit by the ambient light unless
// _Unlit is 1. _CamFade (x, y) fades puffs out between y and x metres from the camera so a cloud never
// swallows the view; _SoftK is the depth in metres over which a puff fades where it meets solid ground.
// _Add marks additive materials: fog dims them instead of tinting them. The scene depth is looked up from
// the clip position rather than the pixel, since big puffs may be drawn into a smaller target (with no depth
// buffer: what lies behind the scene depth is hidden here).

in vec2 vUV;
in vec4 vColor;
in vec3 vWorld;
in vec4 vClip;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Tint;
uniform vec4 _CamFade;
uniform float _SoftK;
uniform float _Unlit;
uniform float _Add;

uniform vec3 _CamPos;
uniform vec3 _SunCol;
uniform vec4 _AmbSky;
uniform vec4 _AmbEq;
uniform vec4 _AmbGround;
uniform vec4 _FogCol;
uniform float _FogStart;
uniform float _FogEnd;
uniform sampler2D _Depth;
uniform float _HasDepth;
uniform vec2 _Screen;
uniform vec2 _CamClip;

out vec4 finalColor;

float LinearDepth(float d)
{
    float n = _CamClip.x, f = _CamClip.y;
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

void main()
{
    vec4 c = texture(texture0, vUV) * vColor * colDiffuse * _Tint;

    // Puffs scatter light from every side: mostly sky, some horizon, a little ground and a share of the sun.
    vec3 amb = _AmbSky.rgb * 0.5 + _AmbEq.rgb * 0.35 + _AmbGround.rgb * 0.15 + _SunCol * 0.3;
    c.rgb *= mix(amb, vec3(1.0), clamp(_Unlit, 0.0, 1.0));

    float dist = length(vWorld - _CamPos);
    if (_CamFade.y > _CamFade.x) c.a *= smoothstep(_CamFade.x, _CamFade.y, dist);

    if (_HasDepth > 0.5 && _CamClip.y > _CamClip.x)
    {
        float scene = LinearDepth(texture(_Depth, vClip.xy / vClip.w * 0.5 + 0.5).r);
        float self = LinearDepth(gl_FragCoord.z);
        c.a *= clamp((scene - self) / max(_SoftK, 0.02), 0.0, 1.0);
    }

    float fog = _FogEnd > _FogStart ? clamp((dist - _FogStart) / (_FogEnd - _FogStart), 0.0, 1.0) : 0.0;
    if (_Add > 0.5) c.rgb *= 1.0 - fog;
    else c.rgb = mix(c.rgb, _FogCol.rgb, fog);

    if (c.a < 0.003) discard;
    finalColor = c;
}
