using Tavo.Engine;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Tavo.Desktop.Input;

/// <summary>MonoGame's keys as the engine's, where the engine knows them.</summary>
public static class KeyMap
{
    private static readonly IReadOnlyDictionary<Keys, Key> Map = Build();

    public static bool TryMap(Keys key, out Key engineKey) => Map.TryGetValue(key, out engineKey);

    private static Dictionary<Keys, Key> Build()
    {
        var map = new Dictionary<Keys, Key>
        {
            [Keys.Back] = Key.Backspace,
            [Keys.LeftControl] = Key.Control,
            [Keys.RightControl] = Key.Control,
            [Keys.LeftShift] = Key.Shift,
            [Keys.RightShift] = Key.Shift,
            [Keys.LeftAlt] = Key.Alt,
            [Keys.RightAlt] = Key.Alt,
        };
        // The rest share their names (letters, arrows, Escape, Enter, Space, Tab, F-keys, ...).
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && Enum.TryParse(key.ToString(), out Keys xna) && !map.ContainsKey(xna)) map[xna] = key;
        return map;
    }
}
