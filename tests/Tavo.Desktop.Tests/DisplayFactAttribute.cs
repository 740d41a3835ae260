namespace Tavo.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, saying why, when there is no X display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DesktopProcess.DisplayMissing is { } reason) Skip = reason;
    }
}

/// <summary>A table of window tests, skipped like <see cref="DisplayFactAttribute"/> without a display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DesktopProcess.DisplayMissing is { } reason) Skip = reason;
    }
}
