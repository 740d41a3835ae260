using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Client.Database;

/// <summary>
/// An immutable copy of a node's value as read. Children come in key order (position keys "0" … "n-1" first,
/// by number); <see cref="Value"/> converts to text the way the game parses it.
/// </summary>
public sealed class DataSnapshot
{
    private readonly string? json;
    private Parsed? parsed;

    // A reference, so that a snapshot read from several threads never sees half an element.
    private sealed record Parsed(JsonElement Element);

    internal DataSnapshot(string? key, JsonNode? node, string? etag = null)
        : this(key, node?.ToJsonString() ?? "null", etag)
    {
    }

    /// <summary>A snapshot of JSON text, read only when first looked at.</summary>
    internal DataSnapshot(string? key, string json, string? etag)
    {
        Key = key;
        this.json = json;
        ETag = etag;
    }

    private DataSnapshot(string? key, JsonElement element)
    {
        Key = key;
        parsed = new Parsed(element);
    }

    // A read-only document is far cheaper to build than a node tree, and snapshots never change.
    private JsonElement Root
    {
        get
        {
            var known = Volatile.Read(ref parsed);
            if (known is null)
            {
                using var document = JsonDocument.Parse(json!);
                known = new Parsed(document.RootElement.Clone());
                Volatile.Write(ref parsed, known);
            }
            return known.Element;
        }
    }

    /// <summary>The last key of the node's path; null for an instance root.</summary>
    public string? Key { get; }

    /// <summary>The entity tag of the value when it came from a read or an event.</summary>
    public string? ETag { get; }

    public bool Exists => Root.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined);

    public bool HasChildren => ChildrenCount > 0;

    public long ChildrenCount => Root.ValueKind switch
    {
        JsonValueKind.Object => Root.GetPropertyCount(),
        JsonValueKind.Array => Root.GetArrayLength(),
        _ => 0,
    };

    /// <summary>The children in key order.</summary>
    public IEnumerable<DataSnapshot> Children => ChildElements(Root).Select(c => new DataSnapshot(c.Key, c.Value));

    /// <summary>The child at a key or relative path ("a/b"); a snapshot that does not exist when absent.</summary>
    public DataSnapshot Child(string path)
    {
        var current = Root;
        var key = Key;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            key = part;
            current = ChildOf(current, part);
        }
        return new DataSnapshot(key, current);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>
    /// The value as plain objects: string, long (whole numbers), double, bool, a list for position-keyed
    /// children, a dictionary (in key order) for other children; null when absent. Its ToString() is the text
    /// the game parses.
    /// </summary>
    public object? Value => Exists ? PlainJson.ToPlain(Root) : null;

    /// <summary>The value as text: a string's content, a number's decimal text, "True"/"False"; null for an absent node.</summary>
    public string? Text => Root.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.Object or JsonValueKind.Array => Root.GetRawText(),
        _ => Convert.ToString(PlainJson.ToPlain(Root), CultureInfo.InvariantCulture),
    };

    /// <summary>The value as JSON text ("null" when absent).</summary>
    public string GetRawJsonValue() => json ?? (Exists ? Root.GetRawText() : "null");

    /// <summary>A copy of the value as a JSON node.</summary>
    public JsonNode? ToJsonNode() => Exists ? JsonNode.Parse(Root.GetRawText()) : null;

    private static IEnumerable<KeyValuePair<string, JsonElement>> ChildElements(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Array:
            {
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Null)
                    {
                        yield return new(i.ToString(CultureInfo.InvariantCulture), item);
                    }
                    i++;
                }
                break;
            }
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject().OrderBy(p => p.Name, KeyOrder.Instance))
                {
                    if (property.Value.ValueKind != JsonValueKind.Null)
                    {
                        yield return new(property.Name, property.Value);
                    }
                }
                break;
        }
    }

    private static JsonElement ChildOf(JsonElement element, string key) => element.ValueKind switch
    {
        JsonValueKind.Object when element.TryGetProperty(key, out var child) => child,
        JsonValueKind.Array when int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < element.GetArrayLength() => element[i],
        _ => default,
    };
}

/// <summary>The tree's key order: keys that read as 32-bit integers first, by value, then the rest by ordinal text.</summary>
public sealed class KeyOrder : IComparer<string>
{
    public static KeyOrder Instance { get; } = new();

    public int Compare(string? x, string? y)
    {
        var xi = IsIndex(x, out var xv);
        var yi = IsIndex(y, out var yv);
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

    private static bool IsIndex(string? key, out int value)
    {
        value = 0;
        return key is { Length: > 0 }
            && (key == "0" || (key[0] != '0' && !key.StartsWith("-0", StringComparison.Ordinal)))
            && !key.StartsWith('+')
            && key.Trim() == key
            && int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
