using System.Numerics;

namespace Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 FromColor(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public Color ToColor() => Color.FromBytes(R, G, B, A);
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public enum TextureFilter { Point, Bilinear }

/// <summary>
/// A 2D RGBA32 picture kept on the CPU. Rows are stored bottom-up, so pixel (0, 0) is the bottom-left
/// and texture coordinate v = 0 is the bottom, as in UI space. The window backend uploads it to the
/// GPU lazily on the main thread and again after <see cref="Apply"/>; <see cref="Release"/> frees both copies.
/// Main thread only.
/// </summary>
public class Texture : EngineObject
{
    Color32[] pixels;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture of that size, transparent black until written or decoded.</summary>
    public static Texture Create(int width, int height) => new(width, height);

    /// <summary>A texture filled with one colour (generated pictures, placeholders).</summary>
    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var t = new Texture(width, height) { Name = name };
        Array.Fill(t.pixels, Color32.FromColor(color));
        return t;
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public bool IsReleased { get; private set; }

    /// <summary>Bumped by every change of size or pixels; the GPU copy follows it.</summary>
    internal int Version { get; private set; } = 1;

    /// <summary>The backend's GPU copy; disposed by <see cref="Release"/>.</summary>
    internal IDisposable? GpuHandle { get; set; }

    /// <summary>The pixels, bottom row first.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    /// <summary>Writes one pixel; call <see cref="Apply"/> to publish the change to the GPU.</summary>
    public void SetPixel(int x, int y, Color32 c) => pixels[Index(x, y)] = c;

    /// <summary>Replaces every pixel (bottom row first); the count must be Width × Height.</summary>
    public void SetPixels(ReadOnlySpan<Color32> values)
    {
        if (values.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {values.Length}", nameof(values));
        values.CopyTo(pixels);
        Version++;
    }

    public void Fill(Color32 c)
    {
        Array.Fill(pixels, c);
        Version++;
    }

    public void Apply() => Version++;

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        return y * Width + x;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, which takes the image's size. The bytes are
    /// checked before decoding (signature, byte count, dimensions in the header), since they may come
    /// from a server. False leaves the texture as it was.
    /// </summary>
    public bool Decode(byte[] bytes)
    {
        if (!ImageDecoding.TryDecode(bytes, out int w, out int h, out var decoded, out _)) return false;
        Resize(w, h, decoded);
        return true;
    }

    /// <summary>The texture as PNG bytes.</summary>
    public byte[] EncodeToPng() => ImageDecoding.EncodePng(Width, Height, pixels);

    internal void Resize(int width, int height, Color32[] newPixels)
    {
        Width = width;
        Height = height;
        pixels = newPixels;
        IsReleased = false;
        Version++;
    }

    /// <summary>Frees the GPU copy and the pixels; the texture keeps its size but draws nothing.</summary>
    public virtual void Release()
    {
        GpuHandle?.Dispose();
        GpuHandle = null;
        pixels = new Color32[Width * Height];
        IsReleased = true;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

public enum RenderTextureFormat { RGBA32 }
public enum RenderTextureColorSpace { Linear, SRgb }

/// <summary>
/// A texture meant as a render target (the video player's target). Headless it is a CPU picture;
/// the window keeps a Raylib render texture for it. Temporary ones are pooled per world.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0,
        RenderTextureFormat format = RenderTextureFormat.RGBA32,
        RenderTextureColorSpace colorSpace = RenderTextureColorSpace.Linear) : base(width, height)
    {
        Depth = depth;
        Format = format;
        ColorSpace = colorSpace;
    }

    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    public RenderTextureColorSpace ColorSpace { get; }
    public int AntiAliasing { get; set; } = 1;

    /// <summary>From the world's pool of released temporaries of the same size, or new.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0,
        RenderTextureFormat format = RenderTextureFormat.RGBA32,
        RenderTextureColorSpace colorSpace = RenderTextureColorSpace.Linear) =>
        EngineWorld.Current.Media.TakeTemporary(width, height, depth, format, colorSpace);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) EngineWorld.Current.Media.ReturnTemporary(texture);
    }
}

/// <summary>
/// A region of a texture drawn by images. <see cref="Rect"/> is in pixels with the origin at the
/// texture's bottom-left; <see cref="Pivot"/> is normalised within it.
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over the whole texture unless a rectangle is given; the pivot defaults to the centre.</summary>
    public static Sprite Create(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(name ?? texture.Name, texture, rect ?? new Rect(0, 0, texture.Width, texture.Height),
            pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public string Name { get; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>(u0, v0, u1, v1) of the region.</summary>
    public Vector4 Uv => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public override string ToString() => Name;
}
