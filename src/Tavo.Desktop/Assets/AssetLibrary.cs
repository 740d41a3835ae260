namespace Tavo.Desktop.Assets;

/// <summary>
/// Finds the game's resources by the names the game uses: an image "platform" is images/platform.png,
/// an effect "bounce" is sounds/bounce.wav and a track "m1" is music/m1.wav under the assets folder.
/// </summary>
public sealed class AssetLibrary
{
    public const string AnimationsFile = "animations.json";

    public AssetLibrary(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string FontsFolder => Path.Combine(Root, "fonts");

    public string AnimationsPath => Path.Combine(Root, AnimationsFile);

    public string ImagePath(string name) => Resolve("images", name, ".png");

    /// <summary>Effect clips first, then music tracks: the game names both kinds the same way.</summary>
    public string SoundPath(string name)
    {
        string effect = Resolve("sounds", name, ".wav");
        return File.Exists(effect) ? effect : Resolve("music", name, ".wav");
    }

    public bool ImageExists(string name) => IsValidName(name) && File.Exists(ImagePath(name));

    public bool SoundExists(string name) => IsValidName(name) && File.Exists(SoundPath(name));

    /// <summary>
    /// The assets folder: the configured one when given, else the copy next to the executable,
    /// else the nearest "assets" folder above it (a build run from the source tree).
    /// </summary>
    public static AssetLibrary Locate(string? configured, string baseDirectory)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return new AssetLibrary(configured);
        for (var dir = new DirectoryInfo(baseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, AnimationsFile)) || Directory.Exists(Path.Combine(candidate, "images")))
                return new AssetLibrary(candidate);
        }
        return new AssetLibrary(Path.Combine(baseDirectory, "assets"));
    }

    // Names come from game code and data; one that climbs out of the assets folder is refused.
    public static bool IsValidName(string name) =>
        !string.IsNullOrWhiteSpace(name)
        && !Path.IsPathRooted(name)
        && !name.Split('/', '\\').Any(part => part is ".." or "." or "");

    private string Resolve(string folder, string name, string extension)
    {
        if (!IsValidName(name)) throw new ArgumentException($"\"{name}\" is not a valid asset name", nameof(name));
        return Path.Combine(Root, folder, name + extension);
    }
}

/// <summary>A resource the game needs is not in the assets folder.</summary>
public sealed class MissingAssetException(string kind, string name, string path)
    : Exception($"The {kind} \"{name}\" is missing: expected {path}")
{
    public string Kind { get; } = kind;
    public string AssetName { get; } = name;
    public string ExpectedPath { get; } = path;
}
