/*
 * Checks image encoding and decoding, bundle loading over frames, and the reuse of temporary
 * render textures. Image tests start from one small sample picture, which is also cut short or
 * given a false header to produce input that Decode must refuse. Bundle tests start a load,
 * advance frames with Tick and look at the operation; loaded bundles are registered by name until
 * they are unloaded, so the order of load and unload matters within a test.
 */
using System.Buffers.Binary;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.Media;

public sealed class TextureAndBundleTests : EngineTestBase
{
    /// <summary>
    /// Width and height differ and the marked pixels are not symmetric, so a flipped or transposed
    /// image changes the result. One pixel has alpha 128 to show that partial transparency
    /// survives.
    /// </summary>
    static Texture Sample()
    {
        var t = Texture.Create(3, 2);
        t.SetPixel(0, 0, new Color32(255, 0, 0));          // bottom-left
        t.SetPixel(2, 1, new Color32(0, 0, 255, 128));     // top-right
        t.SetPixel(1, 1, new Color32(10, 200, 30));
        return t;
    }

    [Fact]
    public void Image_RoundTripsThroughPng_AndDecodeTakesTheImageSize()
    {
        var png = Sample().EncodeToPng();
        Assert.Equal(ImageDecoding.ImageKind.Png, ImageDecoding.Sniff(png));
        // Starts at 2 by 2 so that the check for 3 by 2 proves Decode resized the texture.
        var t = Texture.Create(2, 2);
        Assert.True(t.Decode(png));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(Sample().Pixels.ToArray(), t.Pixels.ToArray());
        Assert.Equal(new Color32(255, 0, 0), t.GetPixel(0, 0));
    }

    /// <summary>
    /// A PNG has an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type, which puts
    /// the big-endian width at byte 16 and the height at 20. The pixel data still belongs to the 3
    /// by 2 sample.
    /// </summary>
    static byte[] PngClaiming(uint width, uint height)
    {
        var png = Sample().EncodeToPng();
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// Each row reaches a different reason to refuse. The 30-byte cut ends inside the PNG header
    /// chunk, and 8000 by 8000 claims 64 million pixels from a tiny file.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages => new()
    {
        { "text", "this is not an image"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "truncated png", Sample().EncodeToPng()[..30] },
        { "huge png header", PngClaiming(100_000, 10) },
        { "too many pixels", PngClaiming(8000, 8000) },
        { "jpeg without a frame", new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 } },
        { "jpeg claiming 60000 px", new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, 0x27, 0x10, 0xEA, 0x60, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9 } },
        { "oversized file", new byte[ImageDecoding.MaxEncodedBytes + 1] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Decode_RefusesBytesThatAreNotAnAcceptablePicture(string what, byte[] bytes)
    {
        var t = Texture.Create(2, 2);
        Assert.False(t.Decode(bytes), what);
        // A refused image must leave the old size in place, so a caller can go on using the
        // texture it had.
        Assert.Equal((2, 2), (t.Width, t.Height));   // unchanged
    }

    [Fact]
    public void Bundle_LoadsOverTwoFrames_IsFoundByName_AndTheSameNameCannotLoadTwice()
    {
        var path = Path.Combine(TempDir, "pack1");
        // The content is plain text: this load needs the file to exist, and the bundle takes its
        // name from the file name.
        File.WriteAllText(path, "bundle");
        var op = Bundles.LoadAsync(path);
        Assert.False(op.IsDone);
        Tick();
        Assert.False(op.IsDone);
        Assert.Equal(0.5f, op.Progress);
        Tick();
        Assert.True(op.IsDone);
        Assert.Equal("pack1", op.Bundle!.Name);
        Assert.Same(op.Bundle, Bundles.FindLoaded("pack1"));

        // The duplicate is reported through the finished operation and the console, not by an
        // exception, so callers have to check Bundle for null.
        var again = Bundles.LoadAsync(path);
        Tick(2);
        Assert.True(again.IsDone);
        Assert.Null(again.Bundle);
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Error && e.Text.Contains("already loaded"));

        // Unloading frees the name, which is what lets the third load of the same path succeed.
        op.Bundle.Unload(true);
        Assert.Null(Bundles.FindLoaded("pack1"));
        // Taking the bundle of a load in progress finishes it at once (a shutdown unloads it that way).
        var third = Bundles.LoadAsync(path);
        third.Bundle!.Unload(false);
        Assert.True(third.IsDone);
        Assert.Empty(Bundles.AllLoaded);
    }

    [Fact]
    public void Bundle_FromAMissingFile_FinishesWithoutABundle()
    {
        var op = Bundles.LoadAsync(Path.Combine(TempDir, "absent"));
        Tick(2);
        Assert.True(op.IsDone);
        Assert.Null(op.Bundle);
        Assert.Contains(Console.Entries, e => e.Text.StartsWith("Unable to open archive file"));
    }

    [Fact]
    public void TemporaryRenderTextures_AreReusedBySize()
    {
        var a = RenderTexture.GetTemporary(512, 512);
        Assert.Equal(0, a.Depth);
        // Releasing hands the texture back for reuse, so the next request of the same size gets
        // the same instance.
        RenderTexture.ReleaseTemporary(a);
        Assert.Same(a, RenderTexture.GetTemporary(512, 512));
        Assert.NotSame(a, RenderTexture.GetTemporary(256, 256));
    }
}
