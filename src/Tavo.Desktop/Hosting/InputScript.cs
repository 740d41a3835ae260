using System.Globalization;

namespace Tavo.Desktop.Hosting;

/// <summary>
/// Scripted input for the window smoke tests, fed through the same path as the real mouse and keys.
/// Steps run one after another, each for a number of frames:
/// "wait N", "hold-left N", "hold-right N" (the arrow keys), "press X Y N" (the mouse held at logical X,Y),
/// "tap X Y" (a one-frame click) and "click NAME" (a one-frame click on the named object). Steps are separated by ';' or ','.
/// </summary>
public sealed class InputScript
{
    private readonly List<ScriptStep> steps;
    private int index;
    private int framesLeftInStep;

    private InputScript(List<ScriptStep> steps)
    {
        this.steps = steps;
        framesLeftInStep = steps.Count > 0 ? steps[0].Frames : 0;
    }

    public IReadOnlyList<ScriptStep> Steps => steps;

    public bool Finished => index >= steps.Count;

    /// <summary>The step that applies to the coming frame, advancing one frame; null once the script is done.</summary>
    public ScriptStep? Next()
    {
        while (index < steps.Count && framesLeftInStep <= 0)
        {
            index++;
            if (index < steps.Count) framesLeftInStep = steps[index].Frames;
        }
        if (index >= steps.Count) return null;
        framesLeftInStep--;
        return steps[index];
    }

    public static InputScript Parse(string text)
    {
        var steps = new List<ScriptStep>();
        foreach (string raw in text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            steps.Add(parts switch
            {
                ["wait", var n] => new ScriptStep(ScriptAction.Wait, Frames(n, raw)),
                ["hold-left", var n] => new ScriptStep(ScriptAction.HoldLeft, Frames(n, raw)),
                ["hold-right", var n] => new ScriptStep(ScriptAction.HoldRight, Frames(n, raw)),
                ["press", var x, var y, var n] => new ScriptStep(ScriptAction.Press, Frames(n, raw), Number(x, raw), Number(y, raw)),
                ["tap", var x, var y] => new ScriptStep(ScriptAction.Press, 1, Number(x, raw), Number(y, raw)),
                ["click", var name] => new ScriptStep(ScriptAction.Press, 1, Target: name),
                _ => throw new LaunchOptionsException($"cannot read the script step \"{raw}\""),
            });
        }
        return new InputScript(steps);
    }

    private static int Frames(string text, string step) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new LaunchOptionsException($"the script step \"{step}\" needs a frame count above 0");

    private static float Number(string text, string step) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v
            : throw new LaunchOptionsException($"the script step \"{step}\" has \"{text}\" where a number belongs");
}

public enum ScriptAction { Wait, HoldLeft, HoldRight, Press }

/// <summary>One step; a press aims at the named object's position when <see cref="Target"/> is given.</summary>
public sealed record ScriptStep(ScriptAction Action, int Frames, float X = 0, float Y = 0, string? Target = null);
