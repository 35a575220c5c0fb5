#version 330
// Under the sea: the image wavers, takes the water's tint, fades into "_FogCol" with distance
// (1 - e^(-_Dens * metres)), catches soft light from the surface above and darkens at the rim.
// "_Amt" blends the whole effect in (0 = untouched).

in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _Depth;
uniform float _Amt;
uniform float _WTime;
uniform float _Dens;
uniform vec4 _Tint;
uniform vec4 _FogCol;
uniform vec2 _CamClip;
out vec4 finalColor;

float metres(float d) {
    float n = _CamClip.x, f = _CamClip.y;
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

void main() {
    vec2 uv = fragTexCoord;
    float t = _WTime;
    float amt = clamp(_Amt, 0.0, 1.0);
    vec2 wob = vec2(sin(uv.y * 17.0 + t * 1.9) + 0.5 * sin(uv.y * 31.0 - t * 1.3),
                    cos(uv.x * 15.0 + t * 1.6) + 0.5 * cos(uv.x * 27.0 + t * 2.2)) * 0.0026;
    vec2 suv = clamp(uv + wob * amt, vec2(0.001), vec2(0.999));
    vec3 src = texture(texture0, suv).rgb;
    float dist = metres(texture(_Depth, suv).r);

    vec3 c = src * _Tint.rgb;
    float fog = 1.0 - exp(-max(_Dens, 0.0) * dist);
    c = mix(c, _FogCol.rgb, fog);

    // Light from the surface: brighter towards the top of the screen, in slow shafts.
    float top = smoothstep(0.3, 1.0, uv.y);
    float shafts = 0.5 + 0.5 * sin(uv.x * 21.0 + 2.0 * sin(uv.x * 6.0 + t * 0.6) + t * 0.8);
    c += mix(_FogCol.rgb, vec3(0.75, 0.97, 1.0), 0.5) * top * (0.10 + 0.10 * shafts);

    vec2 q = (uv - 0.5) * vec2(1.15, 1.0);
    c *= mix(0.58, 1.0, smoothstep(0.78, 0.22, length(q)));

    finalColor = vec4(mix(src, c, amt), 1.0);
}
