using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Client.Database;

/// <summary>
/// JSON to and from the plain objects that transaction handlers see (string, long, double, bool, lists,
/// dictionaries), without building a JSON node tree in between: transactions on big lists run often.
/// </summary>
internal static class PlainJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions SerializerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>An element of a parsed document, as <see cref="ParsePlain(ReadOnlySpan{byte})"/> gives it.</summary>
    public static object? ToPlain(JsonElement element) => ParsePlain(JsonMarshal.GetRawUtf8Value(element));

    public static object? ParsePlain(string json) => ParsePlain(System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// One value straight from UTF-8 text: strings, whole numbers as long and other numbers as double, booleans,
    /// lists and dictionaries (keys in the text's order), null.
    /// </summary>
    public static object? ParsePlain(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read())
        {
            throw new JsonException("No JSON value");
        }
        var value = ReadPlain(ref reader);
        if (reader.Read())
        {
            throw new JsonException("Text after the JSON value");
        }
        return value;
    }

    /// <summary>
    /// The value of one property of a JSON object, as <see cref="ParsePlain(ReadOnlySpan{byte})"/> gives it and as the exact
    /// text it was written with; false when the object has no such property.
    /// </summary>
    public static bool TryReadProperty(ReadOnlySpan<byte> utf8, string name, out object? value, out string text)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("Not a JSON object");
        }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!reader.ValueTextEquals(name))
            {
                reader.Skip();
                continue;
            }
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            value = ReadPlain(ref reader);
            text = System.Text.Encoding.UTF8.GetString(utf8[start..(int)reader.BytesConsumed]);
            return true;
        }
        (value, text) = (null, "null");
        return false;
    }

    /// <summary>The value whose first token the reader is on; leaves it on the value's last token.</summary>
    private static object? ReadPlain(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Number:
                return reader.TryGetInt64(out var whole) ? (object)whole : reader.GetDouble();
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    list.Add(ReadPlain(ref reader));
                }
                return list;
            }
            case JsonTokenType.StartObject:
            {
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    map[key] = ReadPlain(ref reader);
                }
                return map;
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// The JSON of a value given to a set or returned by a transaction: JSON nodes, strings, numbers, booleans,
    /// lists (stored as position-keyed children), dictionaries, and any other object through its public properties.
    /// </summary>
    public static byte[] SerializeToUtf8(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, value);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string plainText:
                writer.WriteStringValue(plainText);
                break;
            case long plainNumber:
                writer.WriteNumberValue(plainNumber);
                break;
            // What handlers get back from a read, written without the non-generic detours below.
            case Dictionary<string, object?> plainMap:
                writer.WriteStartObject();
                foreach (var (key, item) in plainMap)
                {
                    writer.WritePropertyName(key);
                    Write(writer, item);
                }
                writer.WriteEndObject();
                break;
            case List<object?> plainList:
                writer.WriteStartArray();
                foreach (var item in plainList)
                {
                    Write(writer, item);
                }
                writer.WriteEndArray();
                break;
            case JsonNode node:
                node.WriteTo(writer, SerializerOptions);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int or long or short or byte or uint or ushort or sbyte:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                writer.WriteNumberValue(big);
                break;
            case float single:
                writer.WriteNumberValue(single);
                break;
            case double number:
                writer.WriteNumberValue(number);
                break;
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!);
                    Write(writer, entry.Value);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                JsonSerializer.Serialize(writer, value, value.GetType(), SerializerOptions);
                break;
        }
    }
}
