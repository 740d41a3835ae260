/*
 * Turns UTF-8 JSON into tree nodes, with null standing for no value. Parse handles one value and
 * ParseUpdate a list of path and value pairs; both move a single forward-only reader through the
 * recursive ReadValue, which passes it by reference so that every level continues where the last
 * one stopped. Each call makes its own key memo and shares it across all nested objects, while the
 * static fields are only read after initialization. Syntax errors from the reader come out as
 * status 400 request errors.
 */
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
    /// <summary>
    /// Leaves characters such as &lt; and é as they are and escapes quotes, backslashes and control
    /// characters. Changing the encoder would give newly parsed strings a different text from equal
    /// ones already stored.
    /// </summary>
    private static readonly JsonSerializerOptions Canonical = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// The reader's own nesting limit, separate from the depth budget. It also bounds the recursion
    /// of ReadValue, and passing it is reported as malformed JSON.
    /// </summary>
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
            var node = ReadValue(ref reader, depthBudget, new KeyMemo());
            // ReadValue stops on the last token of the value, so one more read is needed to notice
            // anything after it. Trailing white space passes.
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
        var keys = new KeyMemo();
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
                // A null stays in the result as an entry, unlike a null inside a value, which
                // leaves no child behind.
                result.Add(new(key, ReadValue(ref reader, depthBudget, keys)));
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

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last. A leaf needs a
    /// budget of 1 and each enclosing level one more: {"a":{"b":1}} passes with 3, but with 2 the
    /// inner object gets 1 and is refused. An empty object or array passes with any budget, yet a
    /// null child still needs 2, because the check comes before the child is read.
    /// </summary>
    private static TreeNode? ReadValue(ref Utf8JsonReader reader, int depthBudget, KeyMemo keys)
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
                // Takes the digits as sent, without converting them to a number, so 1.0 does not
                // become 1 and long numbers lose no precision.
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
                    if (ReadValue(ref reader, depthBudget - 1, keys) is { } child)
                    {
                        children.Add(new(IndexKey(index), child));
                    }
                    // Advances for null elements too, so later ones keep their positions:
                    // [5,null,7] gives the keys 0 and 2.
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
                    var key = keys.Key(ref reader);
                    reader.Read();
                    if (ReadValue(ref reader, depthBudget - 1, keys) is { } child)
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
        // Unescaped printable ASCII is already canonical, quotes and all; anything else goes through the
        // canonical writer.
        if (!reader.ValueIsEscaped && !reader.HasValueSequence && reader.ValueSpan.IndexOfAnyExceptInRange(FirstPrintable, LastPrintable) < 0)
        {
            var span = reader.ValueSpan;
            // The two extra characters are the surrounding quotes, which the reader's span leaves
            // out. An unescaped string cannot contain a quote or backslash, so the result equals
            // what the serializer below would write.
            return string.Create(span.Length + 2, span, static (chars, text) =>
            {
                chars[0] = '"';
                Encoding.ASCII.GetChars(text, chars[1..]);
                chars[^1] = '"';
            });
        }
        return JsonSerializer.Serialize(reader.GetString(), Canonical);
    }

    private const byte FirstPrintable = (byte)' ';
    private const byte LastPrintable = (byte)'~';

    // Lists are parsed on every post to a ranked list: their element keys are the same few numbers each time.
    private static readonly string[] SmallIndexKeys = [.. Enumerable.Range(0, SmallIndexKeyCount).Select(i => i.ToString(CultureInfo.InvariantCulture))];
    private const int SmallIndexKeyCount = 256;

    /// <summary>
    /// Shares prebuilt strings for 0 to 255 and allocates from 256 on.
    /// </summary>
    private static string IndexKey(int index) =>
        index < SmallIndexKeyCount ? SmallIndexKeys[index] : index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The keys met so far in one parse, decoded and checked once: a list of records repeats the same few
    /// field names in every element.
    /// </summary>
    private sealed class KeyMemo
    {
        private const int Size = 16;
        private const int LongestMemoKey = 64;
        private readonly byte[][] utf8 = new byte[Size][];
        private readonly string[] text = new string[Size];
        private int count;

        public string Key(ref Utf8JsonReader reader)
        {
            // Only unescaped keys can be matched by their raw bytes, since an escaped key has
            // several spellings. The length limit keeps the copies small.
            var plain = !reader.ValueIsEscaped && !reader.HasValueSequence && reader.ValueSpan.Length <= LongestMemoKey;
            if (plain)
            {
                var span = reader.ValueSpan;
                for (var i = 0; i < count; i++)
                {
                    if (span.SequenceEqual(utf8[i]))
                    {
                        return text[i];
                    }
                }
            }
            var key = reader.GetString()!;
            // Must come before the key is stored, because a memo hit returns without checking
            // again.
            TreePath.ValidateKey(key);
            if (plain && count < Size)
            {
                // The span points into the input and cannot be kept in a field, so the bytes are
                // copied. Once all 16 slots are taken nothing is replaced, and further new keys
                // are decoded and checked each time they occur.
                utf8[count] = reader.ValueSpan.ToArray();
                text[count] = key;
                count++;
            }
            return key;
        }
    }
}
