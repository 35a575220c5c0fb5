using System.Numerics;

namespace Tideholm.Engine;

/// Scene-wide look: sky, ambient, fog and the quality knobs the graphics layer honours.
public static class RenderSettings
{
    public static Material sky;
    public static Vector4 ambientSky = new(0.5f, 0.5f, 0.5f, 1), ambientEquator = new(0.4f, 0.4f, 0.4f, 1), ambientGround = new(0.3f, 0.3f, 0.3f, 1);
    public static bool fog;
    public static float fogStart = 100, fogEnd = 400;
    public static Vector4 fogColor = Vector4.One;
    /// Metres of sun shadow round the camera.
    public static float shadowDistance = 70;
    /// 0 = low resolution shadow map, 1 = medium.
    public static int shadowResolution = 1;
    /// Point lights that light a pixel (at most 4).
    public static int pixelLights = 3;
    public static Vector4 clearColor = new(0.5f, 0.6f, 0.9f, 1);
}

/// Shader values visible to every shader.
public static class Globals
{
    static readonly Dictionary<string, Vector4> vals = new();
    public static int Version { get; private set; }
    public static void SetFloat(string n, float v) { vals[n] = new Vector4(v, 0, 0, 0); Version++; }
    public static void SetVector(string n, Vector4 v) { vals[n] = v; Version++; }
    public static float GetFloat(string n) => vals.TryGetValue(n, out var v) ? v.X : 0;
    public static Vector4 GetVector(string n) => vals.TryGetValue(n, out var v) ? v : Vector4.Zero;
    public static IReadOnlyDictionary<string, Vector4> All => vals;
    // The concrete map, so per-frame loops enumerate without boxing.
    internal static Dictionary<string, Vector4> Values => vals;
}
