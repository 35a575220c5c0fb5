#version 330

// Added light that is strongest where the surface faces the viewer and fades to nothing at the silhouette,
// so a mesh reads as a soft glowing volume. _Col colour (alpha scales it), _Pow how quickly the glow falls off
// towards the edges, _K overall strength, _Cull 1 hides the inside faces (0 shows both sides).
// No fog: a beacon must read from anywhere. _Solid 1 (a material blended over what is behind, not added)
// paints the colour with the glow as its cover, so the column keeps its hue against a bright sky, where
// added light would only turn white.

in vec3 vWorld;
in vec3 vNormal;

uniform vec4 _Col;
uniform float _Pow;
uniform float _K;
uniform float _Cull;
uniform float _Solid;
uniform vec3 _CamPos;

out vec4 finalColor;

void main()
{
    if (_Cull > 0.5 && !gl_FrontFacing) discard;
    vec3 v = normalize(_CamPos - vWorld);
    float ndv = abs(dot(normalize(vNormal), v));
    float g = pow(ndv, max(_Pow, 0.05)) * _K * _Col.a;
    if (g < 0.002) discard;
    if (_Solid > 0.5)
    {
        // A paler core down the middle, so the column reads as lit from within.
        vec3 c = mix(_Col.rgb, vec3(0.85, 1.0, 1.0), 0.45 * pow(ndv, 6.0));
        finalColor = vec4(c, clamp(g, 0.0, 1.0));
        return;
    }
    // Alpha 1: the added light is exactly _Col * g.
    finalColor = vec4(_Col.rgb * g, 1.0);
}
