/*
 * Saves generated images, sounds and text below one root folder and counts the files written; the
 * three write methods get their target from PathOf.
 */
using SkiaSharp;
using Tavo.AssetGen.Audio;

namespace Tavo.AssetGen;

/// <summary>Writes generated files under the asset root by resource name.</summary>
public sealed class AssetWriter(string root)
{
    public string Root { get; } = root;

    public int Count { get; private set; }

    public string PathOf(string relative)
    {
        string full = Path.Combine(Root, relative);
        // File creation does not make missing folders, so the parent is created first; an existing
        // one is left alone.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public void Image(string name, SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var stream = File.Create(PathOf(Path.Combine("images", name + ".png")));
        data.SaveTo(stream);
        // Reached only when encoding and writing did not throw, so failed files aren't counted.
        Count++;
    }

    public void Sound(string folder, string name, float[] samples)
    {
        Wav.WriteMono16(PathOf(Path.Combine(folder, name + ".wav")), samples, Dsp.Rate);
        Count++;
    }

    public void Text(string relative, string text)
    {
        File.WriteAllText(PathOf(relative), text);
        Count++;
    }
}
