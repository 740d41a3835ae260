using System.Text;

namespace Tavo.Server.Database;

/// <summary>
/// A validated path of keys below an instance root. Keys are non-empty, at most <see cref="MaxKeyBytes"/> bytes of
/// UTF-8, and hold none of . # $ [ ] / nor control characters, so a path's text form ("a/b/c") is unambiguous and
/// sorts its subtree into one contiguous range.
/// </summary>
public sealed class TreePath : IEquatable<TreePath>
{
    public const int MaxKeyBytes = 768;

    private TreePath(string[] segments)
    {
        Segments = segments;
        Text = string.Join('/', segments);
    }

    public static TreePath Root { get; } = new([]);

    public IReadOnlyList<string> Segments { get; }

    /// <summary>Keys joined with '/'; "" for the root.</summary>
    public string Text { get; }

    public int Depth => Segments.Count;

    public bool IsRoot => Segments.Count == 0;

    public string this[int index] => Segments[index];

    /// <summary>Parses "a/b/c" (leading and trailing slashes ignored); throws <see cref="TreeRequestException"/> on a bad key.</summary>
    public static TreePath Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Root;
        }
        var trimmed = text.Trim('/');
        if (trimmed.Length == 0)
        {
            return Root;
        }
        var parts = trimmed.Split('/');
        foreach (var part in parts)
        {
            ValidateKey(part);
        }
        return new TreePath(parts);
    }

    public static TreePath FromSegments(IEnumerable<string> segments)
    {
        var parts = segments.ToArray();
        foreach (var part in parts)
        {
            ValidateKey(part);
        }
        return parts.Length == 0 ? Root : new TreePath(parts);
    }

    public static bool IsValidKey(string key) => KeyProblem(key) is null;

    public static void ValidateKey(string key)
    {
        if (KeyProblem(key) is { } problem)
        {
            throw new TreeRequestException(StatusCodes.Status400BadRequest, problem);
        }
    }

    private static string? KeyProblem(string key)
    {
        if (key.Length == 0)
        {
            return "Empty keys are not allowed";
        }
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            return $"Keys are limited to {MaxKeyBytes} bytes";
        }
        foreach (var c in key)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/' || char.IsControl(c))
            {
                return "Keys may not contain '.', '#', '$', '[', ']', '/' or control characters";
            }
        }
        return null;
    }

    public TreePath Child(string key)
    {
        ValidateKey(key);
        return new TreePath([.. Segments, key]);
    }

    public TreePath Append(TreePath relative) =>
        relative.IsRoot ? this : IsRoot ? relative : new TreePath([.. Segments, .. relative.Segments]);

    public TreePath Parent => IsRoot ? this : new TreePath(Segments.Take(Segments.Count - 1).ToArray());

    /// <summary>The first <paramref name="depth"/> keys.</summary>
    public TreePath Prefix(int depth) => depth >= Depth ? this : new TreePath(Segments.Take(depth).ToArray());

    /// <summary>True when this path equals <paramref name="other"/> or lies below it.</summary>
    public bool IsAtOrBelow(TreePath other)
    {
        if (other.Depth > Depth)
        {
            return false;
        }
        for (var i = 0; i < other.Depth; i++)
        {
            if (!string.Equals(Segments[i], other.Segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when one path is an ancestor of (or equal to) the other: a change at one touches the other.</summary>
    public bool Overlaps(TreePath other) => IsAtOrBelow(other) || other.IsAtOrBelow(this);

    /// <summary>The keys of this path below <paramref name="ancestor"/>, which it must lie at or below.</summary>
    public TreePath RelativeTo(TreePath ancestor) =>
        ancestor.Depth == 0 ? this : new TreePath(Segments.Skip(ancestor.Depth).ToArray());

    public bool Equals(TreePath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TreePath other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;
}

/// <summary>
/// The order of children: keys that read as 32-bit integers first, by value, then all other keys by ordinal
/// text order. Position-keyed lists ("0" … "n-1") therefore enumerate in position order.
/// </summary>
public sealed class TreeKeyComparer : IComparer<string>
{
    public static TreeKeyComparer Instance { get; } = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null || y is null)
        {
            return x is null ? -1 : 1;
        }
        if (x.Length > 0 && y.Length > 0 && !MayBeIndex(x[0]) && !MayBeIndex(y[0]))
        {
            return string.CompareOrdinal(x, y);
        }
        var xi = TryIndex(x, out var xv);
        var yi = TryIndex(y, out var yv);
        if (xi && yi)
        {
            return xv.CompareTo(yv);
        }
        if (xi != yi)
        {
            return xi ? -1 : 1;
        }
        return string.CompareOrdinal(x, y);
    }

    private static bool MayBeIndex(char first) => first is '-' or (>= '0' and <= '9');

    /// <summary>True for the canonical decimal form of a 32-bit integer ("7", "-3"; not "07" or "+7").</summary>
    public static bool TryIndex(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11)
        {
            return false;
        }
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || (key[start] == '0' && key.Length > start + 1) || (start == 1 && key == "-0"))
        {
            return false;
        }
        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }
        return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
