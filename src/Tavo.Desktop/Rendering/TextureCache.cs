using Microsoft.Xna.Framework.Graphics;
using Tavo.Desktop.Assets;
using Tavo.Engine;

namespace Tavo.Desktop.Rendering;

/// <summary>Images by name, loaded once and kept for the whole session (the game's art is small and reused).</summary>
public sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly AssetLibrary assets;
    private readonly ILogSink log;
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public TextureCache(GraphicsDevice device, AssetLibrary assets, ILogSink log)
    {
        this.device = device;
        this.assets = assets;
        this.log = log;
    }

    public int Count => textures.Count;

    /// <summary>Loads an image ahead of its first draw; throws <see cref="MissingAssetException"/> when it is absent.</summary>
    public Texture2D Require(string name)
    {
        if (textures.TryGetValue(name, out var texture)) return texture;
        if (!assets.ImageExists(name))
            throw new MissingAssetException("image", name, AssetLibrary.IsValidName(name) ? assets.ImagePath(name) : name);
        try
        {
            texture = TextureUpload.FromPng(device, assets.ImagePath(name));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new InvalidDataException($"The image \"{name}\" cannot be read from {assets.ImagePath(name)}: {e.Message}", e);
        }
        texture.Name = name;
        textures[name] = texture;
        return texture;
    }

    /// <summary>The image for a draw; a name that is missing or unreadable is logged once and drawn as nothing.</summary>
    public Texture2D? Get(string name)
    {
        if (textures.TryGetValue(name, out var texture)) return texture;
        if (reportedMissing.Contains(name)) return null;
        try
        {
            return Require(name);
        }
        catch (Exception e) when (e is MissingAssetException or InvalidDataException or IOException or ArgumentException)
        {
            reportedMissing.Add(name);
            log.Write(LogLevel.Error, $"Drawing: image \"{name}\" cannot be shown: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values) texture.Dispose();
        textures.Clear();
    }
}
