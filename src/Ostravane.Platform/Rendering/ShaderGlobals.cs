using System.Numerics;

namespace Ostravane.Platform;

/// <summary>
/// Renderer-wide shader values by name (ambient colour, light powers, hologram cut...), set by game code
/// and read by the renderer every frame. Colours and vectors share one table, as a colour is a vector
/// (r, g, b, a); floats have their own. Setting a name that exists already does not allocate.
/// </summary>
/// <remarks>
/// One table for the process while worlds run one per thread (test runners, an embedded client), so
/// access is locked; uncontended, that costs nanoseconds per value.
/// </remarks>
public static class ShaderGlobals
{
    static readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    static readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    static readonly Lock gate = new();
    static int version;

    /// <summary>Increases on every set, so a renderer can skip re-uploading unchanged values.</summary>
    public static int Version
    {
        get { lock (gate) return version; }
    }

    public static void SetColor(string name, Vector4 color) => SetVector(name, color);

    public static void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            vectors[name] = value;
            version++;
        }
    }

    public static void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            floats[name] = value;
            version++;
        }
    }

    /// <summary>The colour set under the name; transparent black when none was.</summary>
    public static Vector4 GetColor(string name) => GetVector(name);

    /// <summary>The vector set under the name; zero when none was.</summary>
    public static Vector4 GetVector(string name)
    {
        lock (gate) return vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    }

    /// <summary>The float set under the name; 0 when none was.</summary>
    public static float GetFloat(string name)
    {
        lock (gate) return floats.TryGetValue(name, out var f) ? f : 0f;
    }

    public static bool HasVector(string name)
    {
        lock (gate) return vectors.ContainsKey(name);
    }

    public static bool HasFloat(string name)
    {
        lock (gate) return floats.ContainsKey(name);
    }

    /// <summary>Forgets every value (a fresh renderer; tests).</summary>
    public static void Clear()
    {
        lock (gate)
        {
            vectors.Clear();
            floats.Clear();
            version++;
        }
    }
}
