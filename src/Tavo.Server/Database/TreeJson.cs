using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavo.Server.Database;

/// <summary>
/// Reads JSON text straight into stored form, checking keys, duplicates and depth as it goes. Strings are kept
/// in one canonical escaping, so a value read, decoded and written back by a client is the same text again.
/// </summary>
public static class TreeJson
{
    private static readonly JsonSerializerOptions Canonical = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 1024 };

    /// <summary>Parses a whole value; <paramref name="depthBudget"/> as in <see cref="TreeNode.FromJson"/>.</summary>
    public static TreeNode? Parse(ReadOnlySpan<byte> utf8, int depthBudget)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read())
            {
                throw Malformed("empty");
            }
            var node = ReadValue(ref reader, depthBudget);
            if (reader.Read())
            {
                throw Malformed("text after the value");
            }
            return node;
        }
        catch (JsonException e)
        {
            throw Malformed(e.Message);
        }
    }

    /// <summary>Parses the body of a multi-path update: an object whose keys are relative paths.</summary>
    public static List<KeyValuePair<string, TreeNode?>> ParseUpdate(ReadOnlySpan<byte> utf8, int depthBudget)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        var result = new List<KeyValuePair<string, TreeNode?>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new TreeRequestException(StatusCodes.Status400BadRequest, "An update takes an object of children to set");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!seen.Add(key))
                {
                    throw Malformed($"duplicate key \"{key}\"");
                }
                reader.Read();
                result.Add(new(key, ReadValue(ref reader, depthBudget)));
            }
            if (reader.Read())
            {
                throw Malformed("text after the value");
            }
            return result;
        }
        catch (JsonException e)
        {
            throw Malformed(e.Message);
        }
    }

    private static TreeRequestException Malformed(string detail) => new(StatusCodes.Status400BadRequest, "Malformed JSON: " + detail);

    private static TreeRequestException TooDeep() => new(StatusCodes.Status400BadRequest, "The value is nested deeper than the depth limit");

    private static TreeNode? ReadValue(ref Utf8JsonReader reader, int depthBudget)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return depthBudget < 1 ? throw TooDeep() : TreeNode.Leaf("true");
            case JsonTokenType.False:
                return depthBudget < 1 ? throw TooDeep() : TreeNode.Leaf("false");
            case JsonTokenType.Number:
                return depthBudget < 1 ? throw TooDeep() : TreeNode.Leaf(Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.String:
            {
                if (depthBudget < 1)
                {
                    throw TooDeep();
                }
                return TreeNode.Leaf(CanonicalString(ref reader));
            }
            case JsonTokenType.StartArray:
            {
                var children = new List<KeyValuePair<string, TreeNode>>();
                var index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (depthBudget < 2)
                    {
                        throw TooDeep();
                    }
                    if (ReadValue(ref reader, depthBudget - 1) is { } child)
                    {
                        children.Add(new(index.ToString(CultureInfo.InvariantCulture), child));
                    }
                    index++;
                }
                return TreeNode.ParsedBranch(children);
            }
            case JsonTokenType.StartObject:
            {
                var children = new List<KeyValuePair<string, TreeNode>>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (depthBudget < 2)
                    {
                        throw TooDeep();
                    }
                    var key = reader.GetString()!;
                    TreePath.ValidateKey(key);
                    reader.Read();
                    if (ReadValue(ref reader, depthBudget - 1) is { } child)
                    {
                        children.Add(new(key, child));
                    }
                    else if (children.Exists(c => c.Key == key))
                    {
                        throw Malformed($"duplicate key \"{key}\"");
                    }
                }
                return TreeNode.ParsedBranch(children);
            }
            default:
                throw Malformed("unexpected " + reader.TokenType);
        }
    }

    private static string CanonicalString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            var span = reader.ValueSpan;
            var text = new byte[span.Length + 2];
            text[0] = (byte)'"';
            span.CopyTo(text.AsSpan(1));
            text[^1] = (byte)'"';
            var raw = Encoding.UTF8.GetString(text);
            // Plain printable ASCII is already canonical; anything else goes through the canonical writer.
            return NeedsEscape(raw) ? JsonSerializer.Serialize(reader.GetString(), Canonical) : raw;
        }
        return JsonSerializer.Serialize(reader.GetString(), Canonical);
    }

    private static bool NeedsEscape(string raw)
    {
        for (var i = 1; i < raw.Length - 1; i++)
        {
            var c = raw[i];
            if (c < ' ' || c >= '\u007f')
            {
                return true;
            }
        }
        return false;
    }
}
