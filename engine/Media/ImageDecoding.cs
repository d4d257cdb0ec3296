using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// PNG and JPEG decoding with the checks that outside bytes need: the file signature, a cap on
/// the byte count, and caps on the dimensions read from the header before any pixel is decoded
/// (a small file can claim a huge picture). The pixel work is done by the Raylib codec on the CPU,
/// so it also works headless.
/// </summary>
public static class ImageDecoding
{
    /// <summary>Largest encoded file accepted.</summary>
    public const int MaxEncodedBytes = 32 * 1024 * 1024;
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 8192;
    /// <summary>Largest pixel count accepted (64 MB of RGBA).</summary>
    public const long MaxPixels = 4096L * 4096L;

    static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public enum ImageKind { Unknown, Png, Jpeg }

    public static ImageKind Sniff(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature)) return ImageKind.Png;
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return ImageKind.Jpeg;
        return ImageKind.Unknown;
    }

    /// <summary>Reads the dimensions from the header without decoding; false when they cannot be found.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        switch (Sniff(bytes))
        {
            case ImageKind.Png:
                // The first chunk must be IHDR: length (4), "IHDR", width (4), height (4).
                if (bytes.Length < 24 || bytes[12] != (byte)'I' || bytes[13] != (byte)'H' || bytes[14] != (byte)'D' || bytes[15] != (byte)'R')
                    return false;
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]), int.MaxValue);
                return true;
            case ImageKind.Jpeg:
                return TryReadJpegSize(bytes, out width, out height);
            default:
                return false;
        }
    }

    static bool TryReadJpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }                  // fill byte
            if (marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7) || marker == 0x01) { i += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) return false;       // end or scan before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return false;
            bool isFrame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (isFrame)
            {
                if (i + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }

    /// <summary>Checks and decodes; the pixels come bottom row first. On failure the error says why.</summary>
    public static bool TryDecode(byte[]? bytes, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = Array.Empty<Color32>();
        if (bytes is null || bytes.Length == 0) { error = "no bytes"; return false; }
        if (bytes.Length > MaxEncodedBytes) { error = $"{bytes.Length} bytes is more than the {MaxEncodedBytes} accepted"; return false; }
        var kind = Sniff(bytes);
        if (kind == ImageKind.Unknown) { error = "not a PNG or JPEG file"; return false; }
        if (!TryReadSize(bytes, out int w, out int h)) { error = "no readable image header"; return false; }
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
        {
            error = $"an image of {w}x{h} is outside the accepted size";
            return false;
        }
        if (!Backends.Raylib.RaylibUiImageCodec.TryDecode(bytes, kind == ImageKind.Png ? ".png" : ".jpg", out int dw, out int dh, out var topDown)
            || dw != w || dh != h)
        {
            error = "the image data is broken";
            return false;
        }
        pixels = FlipRows(topDown, dw, dh);
        width = dw;
        height = dh;
        error = "";
        return true;
    }

    /// <summary>PNG bytes of bottom-up pixels.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        var topDown = FlipRows(pixels.ToArray(), width, height);
        return Backends.Raylib.RaylibUiImageCodec.EncodePng(width, height, topDown);
    }

    internal static Color32[] FlipRows(Color32[] source, int width, int height)
    {
        var result = new Color32[source.Length];
        for (int y = 0; y < height; y++)
            Array.Copy(source, y * width, result, (height - 1 - y) * width, width);
        return result;
    }
}
