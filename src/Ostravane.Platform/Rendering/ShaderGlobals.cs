using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Renderer-wide shader values by name (ambient colour, light powers, hologram cut...), set by game code
/// and read by the renderer every frame. Colours and vectors share one table, as a colour is a vector
/// (r, g, b, a); floats have their own. Setting a name that exists already does not allocate.
/// </summary>
public static class ShaderGlobals
{
    static readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>Increases on every set, so a renderer can skip re-uploading unchanged values.</summary>
    public static int Version { get; private set; }

    public static void SetColor(string name, Vector4 color) => SetVector(name, color);

    public static void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        vectors[name] = value;
        Version++;
    }

    public static void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
        Version++;
    }

    /// <summary>The colour set under the name; transparent black when none was.</summary>
    public static Vector4 GetColor(string name) => GetVector(name);

    /// <summary>The vector set under the name; zero when none was.</summary>
    public static Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>The float set under the name; 0 when none was.</summary>
    public static float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public static bool HasVector(string name) => vectors.ContainsKey(name);
    public static bool HasFloat(string name) => floats.ContainsKey(name);

    /// <summary>Forgets every value (a fresh renderer; tests).</summary>
    public static void Clear()
    {
        vectors.Clear();
        floats.Clear();
        Version++;
    }
}
