namespace Ostravane.Platform;

/// <summary>How texels are sampled between their centres.</summary>
public enum TextureFilter { Point, Bilinear }

/// <summary>
/// A picture the renderer samples. GPU copies follow the OpenGL orientation: v = 0 is the bottom row,
/// for loaded pictures and render targets alike, so texture coordinates mean the same on every texture.
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Repeat outside 0..1 (tiling) rather than clamp to the edge.</summary>
    public bool Repeat { get; set; }

    /// <summary>Increases when the content changes, so the backend uploads it again.</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's own data for this texture (its GPU copy); not for game code.</summary>
    public object? BackendData { get; set; }

    /// <summary>Frees the GPU copy; the texture is uploaded again if it is used later.</summary>
    public void Release()
    {
        if (BackendData != null) RenderResources.Release(BackendData);
        BackendData = null;
    }

    public override string ToString() => $"{GetType().Name} {Name} {Width}x{Height}";
}

/// <summary>A picture in memory (RGBA, 8 bits per channel, row 0 at the bottom) or a picture file of the content folder.</summary>
public sealed class Texture2D : Texture
{
    /// <summary>A blank (transparent black) picture to paint with <see cref="SetPixel"/>.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    Texture2D(string contentPath)
    {
        ContentPath = contentPath;
        Name = contentPath;
    }

    /// <summary>A picture file (PNG) of the content folder, loaded by the backend on first use; size known after loading.</summary>
    public static Texture2D FromContent(string relativePath) => new(relativePath);

    /// <summary>The content file this texture comes from, or null for a painted one.</summary>
    public string? ContentPath { get; }

    /// <summary>RGBA bytes, row 0 at the bottom; null for a content file.</summary>
    public byte[]? Pixels { get; }

    public void SetPixel(int x, int y, System.Numerics.Vector4 color)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(color.X);
        Pixels[i + 1] = ToByte(color.Y);
        Pixels[i + 2] = ToByte(color.Z);
        Pixels[i + 3] = ToByte(color.W);
    }

    public System.Numerics.Vector4 GetPixel(int x, int y)
    {
        if (Pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return default;
        int i = (y * Width + x) * 4;
        return new(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the painted pixels for upload.</summary>
    public void Apply() => Version++;

    /// <summary>Called by the backend once it knows the size of a loaded file.</summary>
    public void SetLoadedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A picture that cameras draw into and materials or raw images show (the tactical map).</summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>Changes the size; the GPU copy is made again (its picture is lost).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size must be positive, got {width}x{height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>How many pictures have been drawn into it (a camera rendered into it).</summary>
    public int RenderCount { get; internal set; }
}

/// <summary>GPU copies let go by the model, freed by the backend at its next frame.</summary>
public static class RenderResources
{
    static readonly List<object> released = new();

    public static void Release(object backendData)
    {
        lock (released) released.Add(backendData);
    }

    /// <summary>Hands every released copy to <paramref name="free"/> and forgets them (the backend calls this).</summary>
    public static void Drain(Action<object> free)
    {
        lock (released)
        {
            for (int i = 0; i < released.Count; i++) free(released[i]);
            released.Clear();
        }
    }
}
