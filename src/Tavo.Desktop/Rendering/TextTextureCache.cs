using Microsoft.Xna.Framework.Graphics;

namespace Tavo.Desktop.Rendering;

/// <summary>
/// Shaped text as textures, rendered at the window's real pixel size so it stays crisp when the window is
/// scaled. Texts that change (the score, countdowns) leave old entries behind; those unused for a few
/// seconds are released.
/// </summary>
public sealed class TextTextureCache : IDisposable
{
    private const int FramesKeptUnused = 180;

    private readonly GraphicsDevice device;
    private readonly TextLayout layout;
    private readonly Dictionary<TextKey, Entry> entries = [];
    private readonly List<TextKey> expired = [];
    private int frame;

    public TextTextureCache(GraphicsDevice device, TextLayout layout)
    {
        this.device = device;
        this.layout = layout;
    }

    public int Count => entries.Count;

    public Texture2D Get(in TextKey key)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            entry.LastUsed = frame;
            return entry.Texture;
        }
        using var bitmap = layout.Render(key.Text, key.FontPixels, key.Bold, key.Align, key.Vertical, key.BoxWidth, key.BoxHeight, key.Style);
        var texture = TextureUpload.FromBitmap(device, bitmap, mipmaps: false);
        entries[key] = new Entry(texture) { LastUsed = frame };
        return texture;
    }

    /// <summary>Called once per drawn frame.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % FramesKeptUnused != 0) return;
        foreach (var (key, entry) in entries)
            if (frame - entry.LastUsed > FramesKeptUnused) expired.Add(key);
        foreach (var key in expired)
        {
            entries[key].Texture.Dispose();
            entries.Remove(key);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) entry.Texture.Dispose();
        entries.Clear();
    }

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;
        public int LastUsed { get; set; }
    }
}

/// <summary>Everything that changes the pixels of a text texture (the colour is applied when drawing).</summary>
public readonly record struct TextKey(string Text, float FontPixels, bool Bold, HorizontalAlign Align, VerticalAlign Vertical, int BoxWidth, int BoxHeight, TextStyle Style);
