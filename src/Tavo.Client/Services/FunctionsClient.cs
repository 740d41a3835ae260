using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Tavo.Client.Services;

/// <summary>A function call the server refused, with its status ("INVALID_ARGUMENT", "PERMISSION_DENIED", …).</summary>
public sealed class FunctionCallException(string status, string message) : Exception(message)
{
    public string Status { get; } = status;
}

/// <summary>The callable functions: POST /functions/{name} with {"data": …}, answered by {"result": …}.</summary>
public sealed class FunctionsClient(AuthorizedHttp http)
{
    public async Task<JsonNode?> CallAsync(string name, JsonNode? data, CancellationToken cancellationToken = default)
    {
        using var response = await http.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"functions/{Uri.EscapeDataString(name)}")
        {
            Content = JsonContent.Create(new JsonObject { ["data"] = data?.DeepClone() }),
        }, cancellationToken);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync(cancellationToken) is { Length: > 0 } text ? text : "{}");
        if (!response.IsSuccessStatusCode)
        {
            var error = body?["error"];
            throw new FunctionCallException(error?["status"]?.GetValue<string>() ?? ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture),
                error?["message"]?.GetValue<string>() ?? response.ReasonPhrase ?? "");
        }
        return body?["result"];
    }

    /// <summary>Calls with a map of keys to plain values, as the game builds its payloads.</summary>
    public Task<JsonNode?> CallAsync(string name, IReadOnlyDictionary<string, object?> data, CancellationToken cancellationToken = default) =>
        CallAsync(name, System.Text.Json.JsonSerializer.SerializeToNode(data), cancellationToken);
}
