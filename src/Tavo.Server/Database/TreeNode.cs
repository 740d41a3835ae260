using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Server.Database;

/// <summary>
/// An immutable stored value: a leaf holding the JSON text of a string, number or boolean, or a branch of
/// children in key order. Nulls, empty objects and empty arrays are never stored: they mean "nothing here".
/// </summary>
public sealed class TreeNode
{
    private static readonly JsonSerializerOptions LeafOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    private TreeNode(string raw)
    {
        Raw = raw;
    }

    private TreeNode(TreeChildren children)
    {
        Children = children;
        childMap = children;
    }

    private readonly TreeChildren? childMap;

    private byte[]? json;
    private string? etag;

    /// <summary>The JSON text of a leaf; null for a branch.</summary>
    public string? Raw { get; }

    /// <summary>The children of a branch in key order; null for a leaf.</summary>
    public IReadOnlyDictionary<string, TreeNode>? Children { get; }

    public bool IsLeaf => Raw is not null;

    public static TreeNode Leaf(string raw) => new(raw);

    public static TreeNode LeafOf(string text) => new(JsonSerializer.Serialize(text, LeafOptions));

    /// <summary>A branch of the given children; null when there are none.</summary>
    public static TreeNode? Branch(IEnumerable<KeyValuePair<string, TreeNode>> children) =>
        TreeChildren.Create(children.ToList()) is { } map ? new TreeNode(map) : null;

    /// <summary>A branch of children parsed from JSON: a repeated key is an error.</summary>
    internal static TreeNode? ParsedBranch(List<KeyValuePair<string, TreeNode>> children) =>
        TreeChildren.Create(children, key => new TreeRequestException(StatusCodes.Status400BadRequest, $"Malformed JSON: duplicate key \"{key}\"")) is { } map ? new TreeNode(map) : null;

    /// <summary>The child with this key, or null.</summary>
    public TreeNode? Child(string key) => childMap is not null && childMap.TryGetValue(key, out var child) ? child : null;

    /// <summary>The node at a path below this one, or null.</summary>
    public TreeNode? Get(TreePath relative)
    {
        var node = this;
        foreach (var key in relative.Segments)
        {
            node = node.Child(key);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>The node at a path below <paramref name="root"/>, or null.</summary>
    public static TreeNode? Get(TreeNode? root, TreePath relative) => root?.Get(relative);

    /// <summary>A copy of <paramref name="root"/> with <paramref name="value"/> placed at the relative path.</summary>
    public static TreeNode? With(TreeNode? root, TreePath relative, TreeNode? value) => With(root, relative.Segments, 0, value);

    private static TreeNode? With(TreeNode? node, IReadOnlyList<string> keys, int index, TreeNode? value)
    {
        if (index == keys.Count)
        {
            return value;
        }
        var updated = With(node?.Child(keys[index]), keys, index + 1, value);
        var map = TreeChildren.With(node?.childMap, keys[index], updated);
        return map is null ? null : new TreeNode(map);
    }

    /// <summary>Levels of nesting: 1 for a leaf.</summary>
    public int Height => Children is null ? 1 : 1 + Children.Values.Max(c => c.Height);

    /// <summary>
    /// The leaf as the game reads values: a string's content, a number's text, "True"/"False" for booleans.
    /// Null for a branch.
    /// </summary>
    public string? Text
    {
        get
        {
            if (Raw is null)
            {
                return null;
            }
            return Raw[0] switch
            {
                // Most strings hold no escapes: their content is the text between the quotes.
                '"' when !Raw.Contains('\\') => Raw[1..^1],
                '"' => JsonSerializer.Deserialize<string>(Raw),
                't' => bool.TrueString,
                'f' => bool.FalseString,
                _ => Raw,
            };
        }
    }

    /// <summary>Whether the leaf is the string <paramref name="text"/>, without decoding it when it holds no escapes.</summary>
    public bool IsString(string text)
    {
        if (Raw is not { Length: >= 2 } raw || raw[0] != '"')
        {
            return false;
        }
        var content = raw.AsSpan(1, raw.Length - 2);
        return content.Contains('\\') ? Text == text : content.SequenceEqual(text);
    }

    /// <summary>True when the keys are exactly "0" … "n-1": the stored form of a list.</summary>
    public bool IsList
    {
        get
        {
            if (childMap is null)
            {
                return false;
            }
            // Keys are in key order, so "0" … "n-1" holds exactly when the last key is n-1 and the first is 0.
            var count = childMap.Count;
            return childMap.KeyAt(0) == "0"
                && TreeKeyComparer.TryIndex(childMap.KeyAt(count - 1), out var last) && last == count - 1;
        }
    }

    /// <summary>
    /// Turns a JSON value into the stored form, checking keys and depth: arrays become children "0" … "n-1"
    /// (null items leave gaps), nulls and empty containers disappear.
    /// </summary>
    /// <param name="depthBudget">Levels of nesting still allowed below the node's own position.</param>
    public static TreeNode? FromJson(JsonNode? node, int depthBudget)
    {
        try
        {
            return Convert(node, depthBudget);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException or FormatException)
        {
            // Duplicate keys and unreadable numbers only surface when the node is walked.
            throw new TreeRequestException(StatusCodes.Status400BadRequest, "Malformed JSON: " + e.Message);
        }
    }

    private static TreeNode? Convert(JsonNode? node, int depthBudget)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonValue value:
                if (depthBudget < 1)
                {
                    throw TooDeep();
                }
                return value.GetValueKind() switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => new TreeNode(value.ToJsonString(LeafOptions)),
                    _ => throw new TreeRequestException(StatusCodes.Status400BadRequest, "Unsupported JSON value"),
                };
            case JsonArray array:
            {
                if (depthBudget < 2 && array.Count > 0)
                {
                    throw TooDeep();
                }
                var items = new List<KeyValuePair<string, TreeNode>>(array.Count);
                for (var i = 0; i < array.Count; i++)
                {
                    if (Convert(array[i], depthBudget - 1) is { } child)
                    {
                        items.Add(new(i.ToString(CultureInfo.InvariantCulture), child));
                    }
                }
                return ParsedBranch(items);
            }
            case JsonObject obj:
            {
                if (depthBudget < 2 && obj.Count > 0)
                {
                    throw TooDeep();
                }
                var items = new List<KeyValuePair<string, TreeNode>>(obj.Count);
                foreach (var (key, child) in obj)
                {
                    TreePath.ValidateKey(key);
                    if (Convert(child, depthBudget - 1) is { } converted)
                    {
                        items.Add(new(key, converted));
                    }
                }
                return ParsedBranch(items);
            }
            default:
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "Unsupported JSON value");
        }
    }

    private static bool IsNumber(string raw) => raw[0] is '-' or (>= '0' and <= '9');

    private static TreeRequestException TooDeep() => new(StatusCodes.Status400BadRequest, "The value is nested deeper than the depth limit");

    /// <summary>
    /// Adds the node's storage rows to <paramref name="leaves"/> as (full path text, JSON text): one row per leaf,
    /// except that a list (children "0" … "n-1", which clients rewrite whole) and a record of leaves only (a new
    /// profile, an entry) are one row of their own JSON each.
    /// </summary>
    public void CollectLeaves(string pathText, List<KeyValuePair<string, string>> leaves)
    {
        if (Raw is not null)
        {
            leaves.Add(new(pathText, Raw));
            return;
        }
        if (IsPackable)
        {
            leaves.Add(new(pathText, Encoding.UTF8.GetString(ToJsonBytes(this))));
            return;
        }
        foreach (var (key, child) in Children!)
        {
            child.CollectLeaves(pathText.Length == 0 ? key : pathText + "/" + key, leaves);
        }
    }

    /// <summary>Rebuilds a node from its leaves, given as (path below the node, JSON text); "" is the node itself.</summary>
    public static TreeNode? FromLeaves(IEnumerable<KeyValuePair<string, string>> leaves, Func<string, TreeNode?>? unpack = null)
    {
        unpack ??= Unpack;
        Builder? root = null;
        foreach (var (relative, raw) in leaves)
        {
            if (relative.Length == 0)
            {
                return IsPacked(raw) ? unpack(raw) : new TreeNode(raw);
            }
            root ??= new Builder();
            var node = root;
            var start = 0;
            while (true)
            {
                var slash = relative.IndexOf('/', start);
                var key = slash < 0 ? relative[start..] : relative[start..slash];
                node.Children ??= new Dictionary<string, Builder>(StringComparer.Ordinal);
                if (!node.Children.TryGetValue(key, out var next))
                {
                    next = new Builder();
                    node.Children[key] = next;
                }
                if (slash < 0)
                {
                    if (IsPacked(raw))
                    {
                        next.Packed = unpack(raw);
                    }
                    else
                    {
                        next.Raw = raw;
                    }
                    break;
                }
                node = next;
                start = slash + 1;
            }
        }
        return root?.Build();
    }

    private sealed class Builder
    {
        public string? Raw;
        public TreeNode? Packed;
        public Dictionary<string, Builder>? Children;

        public TreeNode? Build()
        {
            if (Packed is not null)
            {
                return Packed;
            }
            if (Children is null)
            {
                return Raw is null ? null : new TreeNode(Raw);
            }
            var items = new List<KeyValuePair<string, TreeNode>>(Children.Count);
            foreach (var (key, child) in Children)
            {
                if (child.Build() is { } built)
                {
                    items.Add(new(key, built));
                }
            }
            return Branch(items);
        }
    }

    /// <summary>The JSON form: branches keyed "0" … "n-1" come out as arrays, as they went in.</summary>
    /// <remarks>The bytes are computed once per node (nodes never change) and shared: do not modify them.</remarks>
    public static byte[] ToJsonBytes(TreeNode? node)
    {
        if (node is null)
        {
            return NullJson;
        }
        if (node.json is { } cached)
        {
            return cached;
        }
        if (node.Raw is not null)
        {
            return node.json = Encoding.UTF8.GetBytes(node.Raw);
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            node.WriteTo(writer);
        }
        return node.json = buffer.WrittenSpan.ToArray();
    }

    private static readonly byte[] NullJson = "null"u8.ToArray();

    /// <summary>The entity tag of a value (null included), computed once per node.</summary>
    public static string ETagOf(TreeNode? node) => node is null ? ETagOf(NullJson) : node.etag ??= ETagOf(ToJsonBytes(node));

    /// <summary>Stored as one row: a list, or a branch whose children are all leaves.</summary>
    private bool IsPackable => IsList || (childMap is not null && childMap.Values.All(c => c.IsLeaf) && childMap.Count <= MaxPackedLeaves);

    /// <summary>A record with more leaves than this is stored a row per leaf, so one changed field rewrites little.</summary>
    private const int MaxPackedLeaves = 64;

    /// <summary>Whether a stored row's text is a packed subtree rather than a single leaf.</summary>
    public static bool IsPacked(string raw) => raw.Length > 0 && raw[0] is '{' or '[';

    /// <summary>Reads a packed subtree row back (see <see cref="IsPacked"/>).</summary>
    public static TreeNode? Unpack(string raw) => TreeJson.Parse(Encoding.UTF8.GetBytes(raw), int.MaxValue);

    public void WriteTo(Utf8JsonWriter writer)
    {
        if (Raw is not null)
        {
            writer.WriteRawValue(Raw, skipInputValidation: true);
            return;
        }
        if (IsList)
        {
            writer.WriteStartArray();
            foreach (var child in Children!.Values)
            {
                child.WriteTo(writer);
            }
            writer.WriteEndArray();
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in Children!)
        {
            writer.WritePropertyName(key);
            child.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    public static JsonNode? ToJsonNode(TreeNode? node) => node is null ? null : JsonNode.Parse(ToJsonBytes(node));

    /// <summary>The entity tag of a value's JSON form: equal values have equal tags.</summary>
    public static string ETagOf(ReadOnlySpan<byte> json)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(json, hash);
        return "\"" + System.Convert.ToHexStringLower(hash[..16]) + "\"";
    }

    /// <summary>
    /// Equal values, counting numbers equal by value ("1.0" and "1"): a value read, turned into numbers and
    /// written back by a client is the same value.
    /// </summary>
    public static bool SameValue(TreeNode? a, TreeNode? b) => Compare(a, b, numeric: true);

    public static bool ContentEquals(TreeNode? a, TreeNode? b) => Compare(a, b, numeric: false);

    private static bool Compare(TreeNode? a, TreeNode? b, bool numeric)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        if (a is null || b is null)
        {
            return false;
        }
        if (a.Raw is not null || b.Raw is not null)
        {
            if (string.Equals(a.Raw, b.Raw, StringComparison.Ordinal))
            {
                return true;
            }
            return numeric && a.Raw is not null && b.Raw is not null && IsNumber(a.Raw) && IsNumber(b.Raw)
                && double.TryParse(a.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                && double.TryParse(b.Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                && x.Equals(y);
        }
        // Both hold their keys in the one canonical order, so equal key sets line up position by position.
        var (left, right) = (a.childMap!, b.childMap!);
        if (left.Count != right.Count)
        {
            return false;
        }
        for (var i = 0; i < left.Count; i++)
        {
            if (!string.Equals(left.KeyAt(i), right.KeyAt(i), StringComparison.Ordinal) || !Compare(left.ValueAt(i), right.ValueAt(i), numeric))
            {
                return false;
            }
        }
        return true;
    }
}
