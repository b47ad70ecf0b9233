using System.Numerics;

namespace Ostravane.Platform;

/// <summary>The renderer's shader programs. Each reads the global shader values it needs every frame.</summary>
public enum ShaderKind
{
    /// <summary>The stage's opaque shader: stage lighting, light map, emission, hit flash, water line and the hologram cut.</summary>
    Standard,
    /// <summary>As <see cref="Standard"/>, blended by alpha (glass, hologram pieces).</summary>
    StandardTransparent,
    /// <summary>Colour × texture, no lighting, no cut (panels, map pictures).</summary>
    Unlit,
    /// <summary>Colour × texture blended by alpha, no lighting (sprites, lines).</summary>
    UnlitTransparent,
    /// <summary>Colour × texture added to what is behind (particles, muzzle flashes, lasers).</summary>
    Additive,
    /// <summary>The animated water plane.</summary>
    Water,
    /// <summary>The sky behind everything: a gradient, or the "_Tex" picture wrapped around.</summary>
    Sky,
}

/// <summary>
/// Named shader values (floats, vectors and colours, textures). Setting a name that exists already does
/// not allocate. Shared by <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>.
/// </summary>
public class ShaderProperties
{
    string[] names = new string[4];
    Vector4[] vectors = new Vector4[4];
    Texture?[] textures = new Texture?[4];
    byte[] kinds = new byte[4];
    int count;

    const byte FloatKind = 1, VectorKind = 2, TextureKind = 3;

    /// <summary>Increases on every change.</summary>
    public int Version { get; protected set; }

    public int PropertyCount => count;

    public virtual void SetFloat(string name, float value) => Put(name, FloatKind, new Vector4(value, 0, 0, 0), null);
    public virtual void SetVector(string name, Vector4 value) => Put(name, VectorKind, value, null);
    public void SetColor(string name, Vector4 color) => SetVector(name, color);
    public virtual void SetTexture(string name, Texture? texture) => Put(name, TextureKind, default, texture);

    public virtual float GetFloat(string name) => Find(name, FloatKind) is int i and >= 0 ? vectors[i].X : 0f;
    public virtual Vector4 GetVector(string name) => Find(name, VectorKind) is int i and >= 0 ? vectors[i] : Vector4.Zero;
    public Vector4 GetColor(string name) => GetVector(name);
    public virtual Texture? GetTexture(string name) => Find(name, TextureKind) is int i and >= 0 ? textures[i] : null;

    public bool TryGetFloat(string name, out float value)
    {
        int i = Find(name, FloatKind);
        value = i >= 0 ? vectors[i].X : 0f;
        return i >= 0;
    }

    public bool TryGetVector(string name, out Vector4 value)
    {
        int i = Find(name, VectorKind);
        value = i >= 0 ? vectors[i] : default;
        return i >= 0;
    }

    public bool TryGetTexture(string name, out Texture? value)
    {
        int i = Find(name, TextureKind);
        value = i >= 0 ? textures[i] : null;
        return i >= 0;
    }

    public virtual bool HasProperty(string name) => Find(name, 0) >= 0;

    /// <summary>Forgets every named value.</summary>
    public virtual void Clear()
    {
        Array.Clear(names, 0, count);
        Array.Clear(textures, 0, count);
        count = 0;
        Version++;
    }

    /// <summary>Copies every named value of <paramref name="other"/> into this set.</summary>
    protected void CopyFrom(ShaderProperties other)
    {
        for (int i = 0; i < other.count; i++) Put(other.names[i], other.kinds[i], other.vectors[i], other.textures[i]);
    }

    int Find(string name, byte kind)
    {
        for (int i = 0; i < count; i++)
        {
            if ((object)names[i] != name && !string.Equals(names[i], name, StringComparison.Ordinal)) continue;
            return kind == 0 || kinds[i] == kind ? i : -1;
        }
        return -1;
    }

    void Put(string name, byte kind, Vector4 vector, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = Find(name, 0);
        if (i < 0)
        {
            if (count == names.Length)
            {
                Array.Resize(ref names, count * 2);
                Array.Resize(ref vectors, count * 2);
                Array.Resize(ref textures, count * 2);
                Array.Resize(ref kinds, count * 2);
            }
            i = count++;
            names[i] = name;
        }
        kinds[i] = kind;
        vectors[i] = vector;
        textures[i] = texture;
        Version++;
    }
}

/// <summary>
/// How a renderer looks: a shader kind, a main colour ("_Color") and texture ("_MainTex"), further named
/// values ("_LMTex", "_AlphaEmis", "_InstanceColor", ...) and shader keywords ("_EMISSION" switches the
/// emissive part on). Renderers share a material unless one asks for its own copy.
/// </summary>
public sealed class Material : ShaderProperties
{
    /// <summary>The keyword that turns on the emissive part of <see cref="ShaderKind.Standard"/>.</summary>
    public const string EmissionKeyword = "_EMISSION";
    public const string ColorName = "_Color";
    public const string MainTextureName = "_MainTex";
    /// <summary>The additive hit flash; black for none.</summary>
    public const string InstanceColorName = "_InstanceColor";
    /// <summary>The light-map texture of the stage shader.</summary>
    public const string LightMapName = "_LMTex";
    /// <summary>How strongly the texture's alpha makes an emissive material self-lit (0 off, 1 full).</summary>
    public const string AlphaEmisName = "_AlphaEmis";

    static int lastBatchId;
    readonly List<string> keywords = new();
    Vector4 color = Vector4.One;
    Texture? mainTexture;
    int? renderQueue;

    public Material(ShaderKind kind, string name = "")
    {
        Kind = kind;
        Name = name;
    }

    /// <summary>A copy with every value of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        Kind = source.Kind;
        Name = source.Name;
        color = source.color;
        mainTexture = source.mainTexture;
        renderQueue = source.renderQueue;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        keywords.AddRange(source.keywords);
        CopyFrom(source);
    }

    public string Name { get; set; }
    public ShaderKind Kind { get; set; }

    /// <summary>A number of its own, so that opaque draws of one material and mesh sort next to each other and go to the GPU as one batch.</summary>
    internal int BatchId { get; } = Interlocked.Increment(ref lastBatchId);

    public Vector4 Color
    {
        get => color;
        set { color = value; Version++; }
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Drawing order: 1000 sky, 2000 opaque, 3000 blended. Blended materials draw far to near.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? DefaultQueue(Kind);
        set => renderQueue = value;
    }

    /// <summary>True when the material is blended with what is behind it.</summary>
    public bool IsTransparent => Kind is ShaderKind.StandardTransparent or ShaderKind.UnlitTransparent or ShaderKind.Additive or ShaderKind.Water;

    public override void SetVector(string name, Vector4 value)
    {
        if (name == ColorName) Color = value;
        else base.SetVector(name, value);
    }

    public override Vector4 GetVector(string name) => name == ColorName ? color : base.GetVector(name);

    public override void SetTexture(string name, Texture? texture)
    {
        if (name == MainTextureName) MainTexture = texture;
        else base.SetTexture(name, texture);
    }

    public override Texture? GetTexture(string name) => name == MainTextureName ? mainTexture : base.GetTexture(name);

    public override bool HasProperty(string name) => name == ColorName || name == MainTextureName || base.HasProperty(name);

    public void EnableKeyword(string keyword)
    {
        if (keywords.Contains(keyword)) return;
        keywords.Add(keyword);
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword)
    {
        for (int i = 0; i < keywords.Count; i++)
            if (keywords[i] == keyword) return true;
        return false;
    }

    static int DefaultQueue(ShaderKind kind) => kind switch
    {
        ShaderKind.Sky => 1000,
        ShaderKind.Standard or ShaderKind.Unlit => 2000,
        ShaderKind.Water => 2900,
        _ => 3000,
    };

    public override string ToString() => $"Material {Name} ({Kind})";

    /// <summary>Grey stage material that renderers without one are drawn with.</summary>
    public static Material Default { get; } = new(ShaderKind.Standard, "Default") { Color = new Vector4(0.8f, 0.8f, 0.8f, 1f) };

    /// <summary>The material sprite renderers use unless given another.</summary>
    public static Material DefaultSprite { get; } = new(ShaderKind.UnlitTransparent, "Sprite");

    /// <summary>The material line renderers use unless given another.</summary>
    public static Material DefaultLine { get; } = new(ShaderKind.Additive, "Line");
}

/// <summary>
/// Values that override a renderer's material for that renderer alone, without copying the material
/// (the hit flash's "_InstanceColor", a team colour).
/// </summary>
public sealed class MaterialPropertyBlock : ShaderProperties
{
    public bool IsEmpty => PropertyCount == 0;
}
