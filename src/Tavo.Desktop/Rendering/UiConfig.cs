using System.Text.Json;
using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Desktop.Rendering;

/// <summary>
/// Drawing defaults for UI images from assets/ui.json: <c>{ "ui/panel": { "border": [l, t, r, b] } }</c> gives
/// the nine-slice border an image is drawn with when its renderer sets none. The file is optional.
/// </summary>
public sealed class UiConfig
{
    public const string FileName = "ui.json";

    private const int BorderSides = 4;

    private readonly Dictionary<string, SliceBorder> borders;

    public UiConfig(IReadOnlyDictionary<string, SliceBorder>? borders = null)
    {
        this.borders = borders is null ? new(StringComparer.Ordinal) : new(borders, StringComparer.Ordinal);
    }

    public static UiConfig Empty { get; } = new();

    public int Count => borders.Count;

    public SliceBorder? BorderOf(string sprite) => borders.TryGetValue(sprite, out var b) ? b : null;

    /// <summary>Reads the file under the assets folder; a missing file is no defaults, a damaged one stops the start.</summary>
    public static UiConfig Load(string assetsRoot)
    {
        string path = Path.Combine(assetsRoot, FileName);
        if (!File.Exists(path)) return Empty;
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
        }
    }

    public static UiConfig Parse(string json)
    {
        var result = new Dictionary<string, SliceBorder>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level must be an object of image names");
        foreach (var image in doc.RootElement.EnumerateObject())
        {
            if (image.Value.ValueKind != JsonValueKind.Object || !image.Value.TryGetProperty("border", out var border)) continue;
            if (border.ValueKind != JsonValueKind.Array || border.GetArrayLength() != BorderSides)
                throw new JsonException($"\"{image.Name}\": border needs four numbers [left, top, right, bottom]");
            var v = new float[BorderSides];
            int i = 0;
            foreach (var n in border.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetSingle(out v[i]) || v[i] < 0 || !float.IsFinite(v[i]))
                    throw new JsonException($"\"{image.Name}\": border values must be numbers of 0 or more");
                i++;
            }
            result[image.Name] = new SliceBorder(v[0], v[1], v[2], v[3]);
        }
        return new UiConfig(result);
    }
}
