/*
 * Reads the back buffer into memory, repacks it as opaque RGBA bytes in a Skia bitmap, and writes
 * that out as a PNG, replacing any file already at the path.
 */
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tavo.Desktop.Rendering;

/// <summary>Saves what was drawn into the back buffer as a PNG.</summary>
public static class Screenshot
{
    private const int PngQuality = 100;

    public static void Save(GraphicsDevice device, string path)
    {
        int width = device.PresentationParameters.BackBufferWidth, height = device.PresentationParameters.BackBufferHeight;
        var pixels = new XnaColor[width * height];
        device.GetBackBufferData(pixels);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].R;
            bytes[i * 4 + 1] = pixels[i].G;
            bytes[i * 4 + 2] = pixels[i].B;
            // Alpha left by blending is dropped, so the picture matches the bitmap's opaque alpha
            // type.
            bytes[i * 4 + 3] = byte.MaxValue;
        }
        // One block copy works because four-byte pixels leave no row padding: each row is exactly
        // width * 4 bytes.
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, bitmap.GetPixels(), bytes.Length);

        // The full path gives a bare file name a folder too; a root yields null.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, PngQuality);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
