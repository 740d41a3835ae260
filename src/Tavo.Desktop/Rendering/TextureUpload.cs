using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Tavo.Desktop.Rendering;

/// <summary>
/// Turns decoded pictures into GPU textures with premultiplied alpha and a full mip chain, so that
/// art drawn well below its own size (world objects are scaled by screen height / 1280) stays smooth.
/// </summary>
public static class TextureUpload
{
    public static Texture2D FromPng(GraphicsDevice device, string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a readable PNG");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var decoded = SKBitmap.Decode(codec, info) ?? throw new InvalidDataException($"{path} is not a readable PNG");
        return FromBitmap(device, decoded, mipmaps: true);
    }

    /// <summary>Uploads an RGBA, premultiplied bitmap.</summary>
    public static Texture2D FromBitmap(GraphicsDevice device, SKBitmap level0, bool mipmaps)
    {
        if (level0.ColorType != SKColorType.Rgba8888 || level0.AlphaType != SKAlphaType.Premul)
            throw new ArgumentException("expected an RGBA bitmap with premultiplied alpha", nameof(level0));
        var info = level0.Info;
        var texture = new Texture2D(device, info.Width, info.Height, mipmaps, SurfaceFormat.Color);
        texture.SetData(0, null, level0.Bytes, 0, level0.ByteCount);
        if (!mipmaps) return texture;

        SKBitmap previous = level0;
        for (int level = 1; level < texture.LevelCount; level++)
        {
            int w = Math.Max(1, previous.Width / 2), h = Math.Max(1, previous.Height / 2);
            var next = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            previous.ScalePixels(next, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            texture.SetData(level, null, next.Bytes, 0, next.ByteCount);
            if (!ReferenceEquals(previous, level0)) previous.Dispose();
            previous = next;
        }
        if (!ReferenceEquals(previous, level0)) previous.Dispose();
        return texture;
    }
}
