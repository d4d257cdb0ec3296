/*
 * Turns encoded image bytes into a Color32 array and such an array into PNG bytes, using Raylib's
 * native memory functions. Both directions pin the managed input for the call, copy the native
 * result into a managed array and then free the native one. Both go through RaylibUiLog.Quiet
 * before they load or export anything.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Engine.Backends.Raylib;

/// <summary>
/// CPU image codec over Raylib's loaders; needs no window. Callers check the bytes first
/// (<see cref="ImageDecoding"/>). Pixels here are top row first, as in the files.
/// </summary>
internal static unsafe class RaylibUiImageCodec
{
    public static bool TryDecode(byte[] bytes, string fileType, out int width, out int height, out Color32[] pixels)
    {
        // The outputs are set first, so a false return leaves zero sizes and an empty array.
        width = height = 0;
        pixels = Array.Empty<Color32>();
        RaylibUiLog.Quiet();
        RImage image;
        fixed (byte* data = bytes)
        {
            var type = Marshal.StringToHGlobalAnsi(fileType);
            try { image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length); }
            finally { Marshal.FreeHGlobal(type); }
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        try
        {
            // Four bytes per pixel are needed before the buffer can be read as Color32 below;
            // three-byte RGB pixels would be misread.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public static byte[] EncodePng(int width, int height, Color32[] topDown)
    {
        RaylibUiLog.Quiet();
        fixed (Color32* px = topDown)
        {
            // The struct only borrows the pinned pixels, so it is not unloaded here. The encoder
            // reads width * height pixels through the pointer, so topDown must hold at least that
            // many.
            var image = new RImage { Data = px, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var type = Marshal.StringToHGlobalAnsi(".png");
            byte* data;
            try { data = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)type, &size); }
            finally { Marshal.FreeHGlobal(type); }
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib_cs.Raylib.MemFree(data); }
        }
    }
}

/// <summary>Keeps Raylib's own info lines off the console; warnings and errors still show.</summary>
internal static class RaylibUiLog
{
    static bool set;

    public static void Quiet()
    {
        // Later calls do nothing, so a log level set elsewhere afterwards is kept.
        if (set) return;
        set = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
