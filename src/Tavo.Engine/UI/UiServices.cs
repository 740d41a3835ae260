using System.Globalization;

namespace Tavo.Engine.UI;

/// <summary>The system clipboard's text, as the host reaches it. Registered in the scene by the host.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the process's own, for the headless host, tests and machines without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public MemoryClipboard(string? text = null) => this.text = text;

    public string? GetText() => text;

    public void SetText(string text) => this.text = text;
}

/// <summary>How wide text is drawn, so text fields can keep their caret in view. Registered by the host.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in logical pixels of the text on one line at this font size (before any object scale).</summary>
    float Measure(string text, float fontSize, bool bold);
}

/// <summary>
/// The measurer used where no host registered one: every text element (what a reader counts as one
/// character) is half the font size wide, roughly an average Latin letter.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 0.5f;

    public static ApproximateTextMeasurer Instance { get; } = new();

    public float Measure(string text, float fontSize, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
        {
            return 0f;
        }

        return new StringInfo(text).LengthInTextElements * CharacterWidth * fontSize;
    }
}

/// <summary>The listeners of a text field's change or submit.</summary>
public sealed class TextEvent
{
    private readonly List<Action<string>> listeners = [];

    public int ListenerCount => listeners.Count;

    public static TextEvent operator +(TextEvent e, Action<string> listener)
    {
        e.AddListener(listener);
        return e;
    }

    public static TextEvent operator -(TextEvent e, Action<string> listener)
    {
        e.RemoveListener(listener);
        return e;
    }

    public void AddListener(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<string> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    internal TextEvent Copy()
    {
        var copy = new TextEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    internal void Invoke(Behaviour owner, string hook, string value)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        var snapshot = listeners.ToArray();
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                owner.Scene.Fail(owner, hook, e);
            }
        }
    }
}
