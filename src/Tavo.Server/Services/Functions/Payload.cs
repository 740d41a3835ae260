using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavo.Server.Services.Functions;

/// <summary>A refused call: the hosted-functions status text, the HTTP status and a message for the log.</summary>
public sealed class FunctionException(string status, int httpStatus, string message) : Exception(message)
{
    public string Status { get; } = status;

    public int HttpStatus { get; } = httpStatus;

    public static FunctionException Invalid(string message) => new("INVALID_ARGUMENT", StatusCodes.Status400BadRequest, message);

    public static FunctionException Denied(string message) => new("PERMISSION_DENIED", StatusCodes.Status403Forbidden, message);
}

/// <summary>Typed reads of a call's data; any wrong or missing value refuses the whole call.</summary>
public sealed class Payload(JsonObject data)
{
    public const int MaxText = 2000;

    public static Payload From(JsonNode? data) =>
        new(data as JsonObject ?? throw FunctionException.Invalid("The call's data must be an object."));

    public string Text(string key) => OptionalText(key) ?? throw FunctionException.Invalid($"\"{key}\" must be text.");

    /// <summary>Text that may be absent or null (read as empty).</summary>
    public string? OptionalText(string key)
    {
        if (!data.TryGetPropertyValue(key, out var node) || node is null)
        {
            return null;
        }
        if (node.GetValueKind() != JsonValueKind.String)
        {
            throw FunctionException.Invalid($"\"{key}\" must be text.");
        }
        var text = node.GetValue<string>();
        return text.Length <= MaxText ? text : throw FunctionException.Invalid($"\"{key}\" is too long.");
    }

    public int Int(string key)
    {
        var number = Number(key);
        return number == Math.Floor(number) && number is >= int.MinValue and <= int.MaxValue
            ? (int)number
            : throw FunctionException.Invalid($"\"{key}\" must be a 32-bit integer.");
    }

    public float Float(string key)
    {
        var number = Number(key);
        return number is >= float.MinValue and <= float.MaxValue
            ? (float)number
            : throw FunctionException.Invalid($"\"{key}\" must be a 32-bit float.");
    }

    private double Number(string key)
    {
        if (!data.TryGetPropertyValue(key, out var node) || node is null || node.GetValueKind() != JsonValueKind.Number)
        {
            throw FunctionException.Invalid($"\"{key}\" must be a number.");
        }
        var number = node.GetValue<double>();
        return double.IsFinite(number) ? number : throw FunctionException.Invalid($"\"{key}\" must be a finite number.");
    }

    /// <summary>A key the tree accepts: what the game sends as transaction keys, ids and item keys.</summary>
    public static bool IsTreeKey(string key) =>
        key.Length is > 0 and <= 500 && !key.Any(c => c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c));

    /// <summary>Parses a JSON object text of entries {"key": {"id": "key"}}, as the game builds them.</summary>
    public static IReadOnlyList<string> IdObjectText(string key, string text)
    {
        JsonObject entries;
        try
        {
            entries = JsonNode.Parse(text) as JsonObject ?? throw FunctionException.Invalid($"\"{key}\" must be a JSON object text.");
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw FunctionException.Invalid($"\"{key}\" is not valid JSON.");
        }
        var ids = new List<string>();
        foreach (var (name, value) in entries)
        {
            var id = (value as JsonObject)?["id"];
            if (id?.GetValueKind() != JsonValueKind.String || id.GetValue<string>() != name || !IsTreeKey(name))
            {
                throw FunctionException.Invalid($"Each entry of \"{key}\" must be {{\"id\": <its own key>}}.");
            }
            ids.Add(name);
        }
        return ids;
    }
}
