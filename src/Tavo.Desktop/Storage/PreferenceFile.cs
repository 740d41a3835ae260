using System.Text.Json;
using System.Text.Json.Nodes;
using Tavo.Engine;
using Tavo.Game.Platform;

namespace Tavo.Desktop.Storage;

/// <summary>
/// The preference store kept as one small JSON object in the user's config folder: integer keys as JSON
/// numbers, text keys as JSON strings. Every change rewrites the file through a temporary file and a rename,
/// so a crash or power cut leaves either the old or the new file, never half of one. A file that cannot be
/// read is moved aside as "prefs.json.bad" and the game starts from the defaults.
/// </summary>
public sealed class PreferenceFile : IPreferences
{
    private readonly string path;
    private readonly ILogSink? log;
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    private PreferenceFile(string path, ILogSink? log)
    {
        this.path = path;
        this.log = log;
    }

    public string FilePath => path;

    /// <summary>The path a damaged file is kept under for inspection.</summary>
    public static string DamagedCopyPath(string path) => path + ".bad";

    public static PreferenceFile Open(string path, ILogSink? log = null)
    {
        var store = new PreferenceFile(path, log);
        store.Load();
        return store;
    }

    public int GetInt(string key) => ints.GetValueOrDefault(key);

    public string GetString(string key) => texts.GetValueOrDefault(key) ?? "";

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (ints.TryGetValue(key, out int old) && old == value) return;
        texts.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (texts.TryGetValue(key, out string? old) && old == value) return;
        ints.Remove(key);
        texts[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        string? problem;
        try
        {
            problem = Parse(File.ReadAllText(path));
        }
        catch (IOException e)
        {
            // Unreadable but present: keep running on the defaults without touching the file.
            log?.Write(LogLevel.Error, $"Preferences: could not read {path}: {e.Message}");
            return;
        }
        catch (UnauthorizedAccessException e)
        {
            log?.Write(LogLevel.Error, $"Preferences: could not read {path}: {e.Message}");
            return;
        }

        if (problem is null) return;
        ints.Clear();
        texts.Clear();
        string bad = DamagedCopyPath(path);
        try
        {
            File.Move(path, bad, overwrite: true);
            log?.Write(LogLevel.Warning, $"Preferences: {path} is damaged ({problem}); kept as {bad}, starting from the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Error, $"Preferences: {path} is damaged ({problem}) and could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Fills the maps from the file's text; returns what is wrong with it, or null when it is sound.</summary>
    private string? Parse(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject entries) return "the top level is not an object";
            foreach ((string key, JsonNode? node) in entries)
            {
                if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                    texts[key] = value.GetValue<string>();
                else if (node is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue(out int whole))
                    ints[key] = whole;
                else
                    return $"the value of \"{key}\" is not a 32-bit integer or a text";
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Syntax errors, and keys that appear twice, which the object model refuses.
            return e.Message;
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach ((string key, int value) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) root[key] = value;
        foreach ((string key, string value) in texts.OrderBy(p => p.Key, StringComparer.Ordinal)) root[key] = value;
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(root, IndentedJson);

        string? folder = Path.GetDirectoryName(path);
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, or a crash could leave the renamed file empty.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this session; losing them on disk must not stop the game.
            log?.Write(LogLevel.Error, $"Preferences: could not write {path}: {e.Message}");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };
}
