/*
 * Runs the real window backend for a few frames and checks what reaches the disk: screenshot, log,
 * prefs and exit code. The scene is a red box before a blue background, so two pixels are enough
 * to show that drawing, camera and clearing work. Host.Run returns when the requested frames are
 * done; the test then decodes the screenshot with the small PNG reader at the end. Each test
 * writes to its own temporary folder, which Dispose removes.
 */
using Engine;
using Engine.Backends;
using Xunit;

namespace Engine.Tests;

/// <summary>A fact that needs a display; without DISPLAY it is skipped, not failed (CI runs it under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a fact as skipped when Skip is not null, so the property is set only if
    /// DISPLAY is missing or empty.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window test";
    }
}

public sealed class WindowSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("window-smoke-").FullName;

    /// <summary>
    /// The camera keeps its default position and direction, so the box's offset along Z alone puts
    /// it in the middle of the picture.
    /// </summary>
    static void Scene(ContentRegistry c) => c.RegisterScene("Smoke", _ =>
    {
        var box = new GameObject("Box");
        box.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 5);
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material("Red", new Color(1, 0, 0));
        new GameObject("Sun").AddComponent<Light>();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearColor = new Color(0, 0, 1);
    });

    [WindowFact]
    public void Window_RunsFramesOfAScene_AndWritesAScreenshotOfIt()
    {
        string shot = Path.Combine(dir, "shot.png");
        var options = new EngineOptions { DataDirectory = dir, ScreenWidth = 320, ScreenHeight = 240 };
        int code = Engine.Backends.Host.Run(options, Scene, new RunOptions { Frames = 10, ScreenshotPath = shot });
        Assert.Equal(0, code);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The box 5 m ahead (+Z is forward) fills the centre; the clear colour the corners.
        var (width, height, pixel) = Png.Decode(bytes);
        Assert.Equal((320, 240), (width, height));
        // (160, 120) is the centre of a 320 by 240 picture, and (5, 5) lies close to a corner,
        // outside the box.
        Assert.Equal((255, 0, 0), pixel(160, 120));
        Assert.Equal((0, 0, 255), pixel(5, 5));
        Assert.True(File.Exists(Path.Combine(dir, Engine.Backends.Host.LogFileName)));
        Assert.True(File.Exists(Path.Combine(dir, PrefsStore.FileName)), "quit saves prefs");
        // Kept beside the test binaries so a person can look at the last run's frame.
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "window-smoke.png"), overwrite: true);
    }

    [WindowFact]
    public void Window_AScreenshotThatCannotBeWritten_EndsTheRunWithExitCode1()
    {
        // The parent folder is left uncreated on purpose, so writing the file must fail.
        string shot = Path.Combine(dir, "no-such-folder", "shot.png");
        var options = new EngineOptions { DataDirectory = dir, ScreenWidth = 320, ScreenHeight = 240 };
        int code = Engine.Backends.Host.Run(options, Scene, new RunOptions { Frames = 3, ScreenshotPath = shot });
        Assert.Equal(Engine.Backends.Host.ExitFailed, code);
        Assert.False(File.Exists(shot));
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so a folder that
        // cannot be deleted is left behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Just enough PNG decoding (8-bit RGB or RGBA, no interlace) to read back a screenshot.</summary>
internal static class Png
{
    /// <summary>
    /// Walks the chunks, joins the compressed data, inflates it and undoes the row filters. The
    /// returned function looks up a pixel counted from the top left and leaves out alpha.
    /// </summary>
    public static (int Width, int Height, Func<int, int, (int, int, int)> Pixel) Decode(byte[] png)
    {
        // The first chunk follows the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, channels = 0;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 9 of the header is the colour type: 6 is RGBA, and anything else is read as
                // RGB.
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, which is
            // not verified. The 13-byte header moves pos from 8 to 33.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var image = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each row starts with one filter byte, so source rows are stride + 1 long: with a
            // stride of 1280, row 2 starts at 2562.
            int filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
                // The neighbours to the left, above and above left come from the decoded image,
                // not the filtered bytes, so rows and bytes must be handled in order. Outside the
                // picture they count as 0.
                int a = x >= channels ? image[y * stride + x - channels] : 0;
                int b = y > 0 ? image[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? image[(y - 1) * stride + x - channels] : 0;
                // The Paeth filter picks the neighbour closest to a + b - c. With a = 10, b = 20
                // and c = 15, p is 15 and the distances are 5, 5 and 0, so c is chosen. Ties
                // prefer a, then b.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The sum wraps at 256, as the format requires: 200 + 100 is stored as 44.
                image[y * stride + x] = (byte)(v + predictor);
            }
        }
        return (width, height, (x, y) =>
        {
            int i = y * stride + x * channels;
            return (image[i], image[i + 1], image[i + 2]);
        }
        );
    }
}
