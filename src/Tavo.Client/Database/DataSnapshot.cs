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
    private JsonNode? parsed;
    private bool isParsed;

    internal DataSnapshot(string? key, JsonNode? node, string? etag = null)
    {
        Key = key;
        parsed = node;
        isParsed = true;
        ETag = etag;
    }

    /// <summary>A snapshot of JSON text, read only when first looked at.</summary>
    internal DataSnapshot(string? key, string json, string? etag)
    {
        Key = key;
        this.json = json;
        ETag = etag;
    }

    private JsonNode? node
    {
        get
        {
            if (!isParsed)
            {
                parsed = JsonNode.Parse(json!);
                isParsed = true;
            }
            return parsed;
        }
    }

    /// <summary>The last key of the node's path; null for an instance root.</summary>
    public string? Key { get; }

    /// <summary>The entity tag of the value when it came from a read or an event.</summary>
    public string? ETag { get; }

    public bool Exists => node is not null;

    public bool HasChildren => ChildrenCount > 0;

    public long ChildrenCount => node switch
    {
        JsonObject o => o.Count,
        JsonArray a => a.Count,
        _ => 0,
    };

    /// <summary>The children in key order.</summary>
    public IEnumerable<DataSnapshot> Children => ChildNodes(node).Select(c => new DataSnapshot(c.Key, c.Value));

    /// <summary>The child at a key or relative path ("a/b"); a snapshot that does not exist when absent.</summary>
    public DataSnapshot Child(string path)
    {
        var current = node;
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
    /// children, a dictionary for other children; null when absent. Its ToString() is the text the game parses.
    /// </summary>
    public object? Value => ToPlain(node);

    /// <summary>The value as text: a string's content, a number's decimal text, "True"/"False"; null for an absent node.</summary>
    public string? Text => node is JsonValue ? Convert.ToString(ToPlain(node), CultureInfo.InvariantCulture) : node?.ToJsonString();

    /// <summary>The value as JSON text ("null" when absent).</summary>
    public string GetRawJsonValue() => !isParsed ? json! : node?.ToJsonString() ?? "null";

    /// <summary>A copy of the value as a JSON node.</summary>
    public JsonNode? ToJsonNode() => node?.DeepClone();

    internal static IEnumerable<KeyValuePair<string, JsonNode>> ChildNodes(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    if (array[i] is { } item)
                    {
                        yield return new(i.ToString(CultureInfo.InvariantCulture), item);
                    }
                }
                break;
            case JsonObject obj:
                foreach (var (key, child) in obj.OrderBy(c => c.Key, KeyOrder.Instance))
                {
                    if (child is not null)
                    {
                        yield return new(key, child);
                    }
                }
                break;
        }
    }

    internal static JsonNode? ChildOf(JsonNode? node, string key) => node switch
    {
        JsonObject obj => obj[key],
        JsonArray array when int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < array.Count => array[i],
        _ => null,
    };

    internal static object? ToPlain(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonArray array:
                return array.Select(ToPlain).ToList();
            case JsonObject obj:
            {
                var map = new SortedDictionary<string, object?>(KeyOrder.Instance);
                foreach (var (key, child) in obj)
                {
                    map[key] = ToPlain(child);
                }
                return map;
            }
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        return value.GetValue<string>();
                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.Number:
                    {
                        var text = value.ToJsonString();
                        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                        {
                            return whole;
                        }
                        return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    }
                    default:
                        return null;
                }
            default:
                return null;
        }
    }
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
