namespace Tavo.Game.Platform;

/// <summary>
/// The device's key-value preference store: case-sensitive keys, 32-bit integers and texts.
/// A key never written reads as 0 or as the empty text. Writes are visible to later reads at once;
/// the store persists them across program runs by itself.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
}

/// <summary>An in-memory store, for the headless host and tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public int GetInt(string key) => ints.GetValueOrDefault(key);
    public void SetInt(string key, int value) => ints[key] = value;
    public string GetString(string key) => texts.GetValueOrDefault(key) ?? "";
    public void SetString(string key, string value) => texts[key] = value;
}
