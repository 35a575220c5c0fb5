#version 330

// The fireball's colour cools with "_Age": white-hot through orange and deep red to sooty smoke, the hot
// parts lingering in the lumps' hollows and towards the middle of the ball. Self-lit; it fades out at the end
// of its life and softly at its silhouette. It may be drawn into a smaller target with no depth buffer (with
// big smoke), so it hides itself behind the scene depth, looked up from the clip position.

in vec3 vWorld;
in vec3 vNormal;
in float vHeat;
in vec4 vClip;

uniform float _Age;
uniform vec3 _CamPos;
uniform vec4 _FogCol;
uniform float _FogStart;
uniform float _FogEnd;
uniform sampler2D _Depth;
uniform float _HasDepth;
uniform vec2 _CamClip;

out vec4 finalColor;

vec3 ramp(float t)
{
    vec3 smoke = vec3(0.16, 0.13, 0.13);
    vec3 red = vec3(0.62, 0.14, 0.05);
    vec3 orange = vec3(1.0, 0.52, 0.12);
    vec3 hot = vec3(1.0, 0.93, 0.62);
    if (t < 0.33) return mix(smoke, red, t / 0.33);
    if (t < 0.66) return mix(red, orange, (t - 0.33) / 0.33);
    return mix(orange, hot, (t - 0.66) / 0.34);
}

void main()
{
    vec3 v = normalize(_CamPos - vWorld);
    float ndv = abs(dot(normalize(vNormal), v));
    float a = clamp(_Age, 0.0, 1.0);
    float heat = (1.0 - a) * 1.25 * (0.55 + 0.45 * ndv) + (0.45 - vHeat) * 0.6;
    vec3 c = ramp(clamp(heat, 0.0, 1.0));
    float alpha = smoothstep(1.0, 0.55, a) * smoothstep(0.0, 0.35, ndv) * 0.95;
    if (_HasDepth > 0.5 && _CamClip.y > _CamClip.x)
    {
        float n = _CamClip.x, f = _CamClip.y;
        float scene = texture(_Depth, vClip.xy / vClip.w * 0.5 + 0.5).r * 2.0 - 1.0;
        float self = gl_FragCoord.z * 2.0 - 1.0;
        // Both as distances along the view: a little softness where the ball meets the ground.
        float ds = 2.0 * n * f / (f + n - scene * (f - n)), dm = 2.0 * n * f / (f + n - self * (f - n));
        alpha *= clamp((ds - dm) / 0.3, 0.0, 1.0);
    }
    if (alpha < 0.01) discard;
    float dist = length(_CamPos - vWorld);
    float fog = _FogEnd > _FogStart ? clamp((dist - _FogStart) / (_FogEnd - _FogStart), 0.0, 1.0) : 0.0;
    c = mix(c, _FogCol.rgb, fog * 0.8);
    finalColor = vec4(c, alpha);
}
