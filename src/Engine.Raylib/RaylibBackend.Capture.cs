using Delve.Engine.Rendering;
using Raylib_cs;

namespace Delve.Engine.Raylib;

/// <summary>Frame capture into memory, for comparing pictures without going through files.</summary>
public sealed partial class RaylibBackend
{
    private bool _captureRequested;

    /// <summary>The pixels of the last captured frame, top row first; empty before any capture.</summary>
    public Color32[] CapturedPixels { get; private set; } = [];

    public int CapturedWidth { get; private set; }

    public int CapturedHeight { get; private set; }

    /// <summary>Captures the next frame drawn (at its end) into <see cref="CapturedPixels"/>.</summary>
    public void CaptureNextFrame() => _captureRequested = true;

    private unsafe void CaptureCore()
    {
        _captureRequested = false;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Color32[image.Width * image.Height];
            var data = (byte*)image.Data;
            for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
            CapturedPixels = pixels;
            CapturedWidth = image.Width;
            CapturedHeight = image.Height;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
