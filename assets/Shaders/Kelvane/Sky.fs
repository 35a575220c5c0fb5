#version 330
// Gradient by the height of the view ray: "_Low" below the horizon, "_Hor" at it, "_Mid" above, "_Top" at the
// zenith; a soft glow and a small disc towards the sun.

in vec3 vDir;
uniform vec4 _Top;
uniform vec4 _Mid;
uniform vec4 _Hor;
uniform vec4 _Low;
uniform vec3 _SunDir;
uniform vec3 _SunCol;
uniform vec4 _FogCol;
out vec4 finalColor;

void main() {
    vec3 d = normalize(vDir);
    float y = d.y;
    vec3 c;
    if (y >= 0.0) {
        // A haze of the fog's colour right over the horizon, so the sky and the far sea meet without an edge.
        c = mix(_FogCol.rgb, _Hor.rgb, smoothstep(0.0, 0.06, y));
        c = mix(c, _Mid.rgb, smoothstep(0.03, 0.3, y));
        c = mix(c, _Top.rgb, smoothstep(0.22, 0.9, y));
    } else {
        // Below the horizon the sky shows only past the far end of the sea, which is fog there: meet it in
        // the fog's colour, or a seam runs across the view wherever the drawn sea ends.
        c = _FogCol.rgb;
        c = mix(c, _Low.rgb, smoothstep(0.45, 0.95, -y));
    }
    float s = max(dot(d, _SunDir), 0.0);
    // Powers by squaring: the software rasteriser pays dearly for pow on every sky pixel.
    float s2 = s * s, s5 = s2 * s2 * s, s10 = s5 * s5, s40 = s10 * s10;
    s40 *= s40;
    float glow = s5 * 0.18 + s40 * 0.3 + smoothstep(0.9978, 0.9992, s) * 1.2;
    c += _SunCol * glow * smoothstep(-0.08, 0.06, y);
    finalColor = vec4(c, 1.0);
}
