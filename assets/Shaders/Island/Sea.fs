#version 330

// A bright tropical sea: turquoise over sand, deep blue offshore, a foam line at the shore,
// sky reflection at grazing angles, a sun glint and the scene's fog.

in vec3 vWorld;
in vec3 vNormal;

uniform vec4 _Shallow;
uniform vec4 _Deep;
uniform vec4 _Sky;
uniform float _UseDepth;
uniform float _WTime;

uniform vec3 _CamPos;
uniform vec3 _CamFwd;
uniform vec3 _SunDir;
uniform vec3 _SunCol;
uniform vec4 _FogCol;
uniform float _FogStart;
uniform float _FogEnd;
uniform vec2 _Screen;
uniform vec2 _CamClip;
uniform sampler2D _Depth;
uniform float _HasDepth;

out vec4 finalColor;

// What shallow water over sand should read as; the blend mixes in the real ground behind.
const vec3 SAND = vec3(0.90, 0.82, 0.62);

// Eye-space distance along the camera's forward axis for a depth-buffer value.
float LinearDepth(float d)
{
    float n = _CamClip.x, f = _CamClip.y;
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

// Cheap smooth value noise for the foam's broken edge.
float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float Noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(Hash(i), Hash(i + vec2(1, 0)), f.x), mix(Hash(i + vec2(0, 1)), Hash(i + vec2(1, 1)), f.x), f.y);
}

void main()
{
    vec3 toEye = _CamPos - vWorld;
    float dist = length(toEye);
    vec3 V = dist > 1e-5 ? toEye / dist : vec3(0.0, 1.0, 0.0);
    vec3 N = normalize(vNormal);
    float t = _WTime;

    // Seen from below (the camera is under the surface here): a bright window straight up, the deep
    // water's colour towards the sides. Decided from the geometry, not from the winding.
    if (_CamPos.y < vWorld.y)
    {
        float up = clamp(dot(V, -N), 0.0, 1.0);
        vec3 under = mix(_Deep.rgb * 0.7, mix(_Shallow.rgb, _Sky.rgb, 0.5), smoothstep(0.55, 0.85, up));
        finalColor = vec4(under, 0.85);
        return;
    }

    // Past the fog's end the sea is the fog's colour, fully opaque: nothing below would show.
    float fog = clamp((dist - _FogStart) / max(_FogEnd - _FogStart, 1e-3), 0.0, 1.0);
    if (fog >= 1.0)
    {
        finalColor = vec4(_FogCol.rgb, 1.0);
        return;
    }

    // Fine ripples on top of the big waves, in three crossing directions so no grid shows; they calm
    // down with distance, where they would only shimmer (and cost nothing once gone).
    float rk = clamp(1.0 - dist / 70.0, 0.0, 1.0);
    vec2 q = vWorld.xz;
    vec2 rip = vec2(0.0);
    if (rk > 0.0)
        rip = vec2(0.8, 0.6) * cos(dot(q, vec2(1.9, 1.4)) + t * 2.1)
            + vec2(-0.45, 0.9) * cos(dot(q, vec2(-1.3, 2.6)) - t * 1.7) * 0.8
            + vec2(0.95, -0.3) * cos(dot(q, vec2(3.7, -1.1)) + t * 2.9) * 0.5;
    // Short wavelets break the sun's reflection into sparkles where the camera is close.
    float ck = clamp(1.0 - dist / 25.0, 0.0, 1.0);
    vec2 fine = vec2(0.0);
    if (ck > 0.0)
        fine = vec2(0.6, 0.8) * cos(dot(q, vec2(7.3, 9.1)) + t * 4.3)
             + vec2(-0.9, 0.45) * cos(dot(q, vec2(-10.7, 5.2)) - t * 3.8)
             + vec2(0.2, -1.0) * cos(dot(q, vec2(2.9, -12.4)) + t * 5.1);
    N = normalize(N + vec3(rip.x, 0.0, rip.y) * (0.05 * rk) + vec3(fine.x, 0.0, fine.y) * (0.035 * ck));

    // Water depth below this point. With the scene depth: follow the view ray to the ground behind the
    // surface. Without it: guess from the view, deeper far away and at grazing angles.
    float depthV;
    float path;
    bool measured = _UseDepth > 0.5 && _HasDepth > 0.5;
    if (measured)
    {
        vec2 uv = gl_FragCoord.xy / max(_Screen, vec2(1.0));
        float sceneZ = LinearDepth(texture(_Depth, uv).r);
        vec3 ray = -V;
        float along = max(dot(ray, _CamFwd), 1e-3);
        float tGround = sceneZ / along;
        path = max(tGround - dist, 0.0);
        depthV = clamp(vWorld.y - (_CamPos.y + ray.y * tGround), 0.0, path);
    }
    else
    {
        float graze = 1.0 - clamp(V.y, 0.0, 1.0);
        depthV = 1.0 + dist * 0.045 + graze * 3.0;
        path = 0.8 + dist * 0.05 + graze * 2.0;
    }

    // Colour by depth: turquoise over the sand, blue where it falls away.
    float deep = 1.0 - exp(-depthV / 3.0);
    vec3 water = mix(_Shallow.rgb, _Deep.rgb, smoothstep(0.0, 1.0, deep));

    // Clear at the shore so the sand shows, opaque where it is deep or seen edge-on.
    float alpha = mix(0.38, 0.97, 1.0 - exp(-path / 2.2));
    if (measured)
    {
        // Blending with the ground behind would wash the turquoise out; aim the colour so that over sand
        // the result reads as the shallow colour.
        vec3 aimed = (water - (1.0 - alpha) * SAND) / max(alpha, 0.05);
        water = mix(water, clamp(aimed, 0.0, 1.0), 1.0 - deep);
    }

    // Sunlight on the body of the water; stylised, so it never goes dark.
    vec3 L = length(_SunDir) > 1e-5 ? normalize(_SunDir) : vec3(0.0, 1.0, 0.0);
    float sunAmt = min(length(_SunCol), 1.5);
    water *= 0.8 + 0.2 * clamp(dot(N, L), 0.0, 1.0) * sunAmt;

    // Sky reflection, strongest at grazing angles.
    float ndv = clamp(dot(N, V), 0.0, 1.0);
    float g = 1.0 - ndv, g2 = g * g;
    float fres = 0.03 + 0.97 * g2 * g2 * g;
    vec3 col = mix(water, _Sky.rgb, clamp(fres * 0.7, 0.0, 1.0));
    alpha = max(alpha, clamp(fres * 1.1, 0.0, 1.0));

    // Sun glint: sparkles on the ripples near by, a soft sheen everywhere.
    vec3 H = normalize(L + V);
    float nh = clamp(dot(N, H), 0.0, 1.0);
    // The sparkles start a little way out: right under a swimmer's camera the calm water would mirror the
    // sun as one blown-out patch. The sum is held below white.
    float sparkle = rk > 0.0 ? pow(nh, 2400.0) * 1.6 * rk * smoothstep(6.0, 22.0, dist) : 0.0;
    float glint = min(sparkle + pow(nh, 140.0) * 0.2, 0.85);
    col += _SunCol * glint;
    alpha = max(alpha, clamp(glint, 0.0, 1.0));

    // Foam where the water runs thin over the ground: a soft line that breathes with the waves, and a
    // crisp white edge where water meets sand. Far away the depth is too coarse for it.
    if (measured && depthV < 0.25 && dist < 220.0)
    {
        float n = Noise(q * 1.6 + vec2(t * 0.35, -t * 0.25));
        float edge = 1.0 - smoothstep(0.0, 0.22, depthV);
        float band = 0.5 + 0.5 * sin(depthV * 26.0 - t * 2.2 + n * 5.0);
        float foam = edge * smoothstep(0.35, 0.75, band * 0.6 + n * 0.6);
        foam = max(foam, 1.0 - smoothstep(0.015, 0.06, depthV + (n - 0.5) * 0.03));
        foam *= 1.0 - smoothstep(110.0, 220.0, dist);
        col = mix(col, vec3(1.0), foam * 0.92);
        alpha = mix(alpha, 1.0, foam * 0.9);
    }
    // Right at the waterline the surface melts into the sand instead of ending in a hard edge.
    if (measured) alpha *= smoothstep(0.0, 0.02, path);

    // Fog as the rest of the scene (mixed in the same gamma-2 linear space as the lit shaders, so the
    // sea and the ground meet the horizon alike): the far sea fades into it, fully opaque.
    col = clamp(col, 0.0, 1.0);
    col = sqrt(mix(col * col, _FogCol.rgb * _FogCol.rgb, fog));
    alpha = mix(alpha, 1.0, fog);

    finalColor = vec4(col, alpha);
}
