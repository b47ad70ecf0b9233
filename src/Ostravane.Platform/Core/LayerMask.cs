namespace Ostravane.Platform;

/// <summary>A set of the 32 layers, as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static LayerMask Of(params int[] layers)
    {
        int value = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layers), layer, "layers are 0..31");
            value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    /// <summary>The mask of the named layers; unknown names are ignored, as when a stage lacks a layer.</summary>
    public static LayerMask Named(params string[] names)
    {
        int value = 0;
        foreach (var name in names)
        {
            int layer = Layers.IndexOf(name);
            if (layer >= 0) value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}

/// <summary>The names of the 32 layers, shared by physics and rendering.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    static readonly string[] names = CreateNames();

    static string[] CreateNames()
    {
        var result = new string[32];
        for (int i = 0; i < 32; i++) result[i] = "";
        result[Default] = "Default";
        result[TransparentFX] = "TransparentFX";
        result[IgnoreRaycast] = "Ignore Raycast";
        result[Water] = "Water";
        result[UI] = "UI";
        return result;
    }

    public static string NameOf(int layer) => (uint)layer < 32 ? names[layer] : "";

    public static int IndexOf(string name)
    {
        for (int i = 0; i < 32; i++)
            if (names[i].Length > 0 && names[i] == name) return i;
        return -1;
    }

    /// <summary>Names a layer (content sets up the game's own layers at start).</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        names[layer] = name;
    }
}
