/*
 * Turns a Facebook access token into a provider profile with two requests made in a fixed order.
 * The debug-token endpoint says whether the token is valid and whose it is; only then does the
 * profile endpoint supply name, e-mail and picture, and its id must match the first answer.
 * Missing settings, refusals and the exception types caught in VerifyAsync end as null, which the
 * sign-in endpoint answers with 401.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;

namespace Tavo.Server.Identity;

/// <summary>Checks a Facebook access token with the provider's token check (for our app) and reads the profile.</summary>
public sealed class FacebookVerifier(ProviderHttp http, IOptions<ProvidersOptions> options, TimeProvider time, ILogger<FacebookVerifier> log)
{
    public const string Provider = "facebook";

    public async Task<ProviderProfile?> VerifyAsync(string accessToken, CancellationToken cancel)
    {
        var facebook = options.Value.Facebook;
        if (string.IsNullOrEmpty(facebook.AppId) || string.IsNullOrEmpty(facebook.AppSecret))
        {
            log.LogWarning("Facebook sign-in is not configured (Providers:Facebook:AppId and AppSecret)");
            return null;
        }
        try
        {
            // The app authenticates itself with its id and secret joined by a bar, which WithQuery
            // percent-encodes.
            var check = await GetJsonAsync(WithQuery(facebook.DebugTokenEndpoint,
                ("input_token", accessToken), ("access_token", $"{facebook.AppId}|{facebook.AppSecret}")), cancel);
            var data = check?["data"];
            var userId = Text(data?["user_id"]);
            // A missing or non-numeric expiry becomes 0, which the check below accepts as a token
            // without an end.
            var expiresAt = data?["expires_at"]?.GetValueKind() == System.Text.Json.JsonValueKind.Number ? data["expires_at"]!.GetValue<long>() : 0;
            // Comparing app_id keeps out valid tokens that were issued to a different app.
            var valid = data?["is_valid"]?.GetValueKind() == System.Text.Json.JsonValueKind.True
                && Text(data?["app_id"]) == facebook.AppId
                && userId.Length > 0
                && (expiresAt == 0 || DateTimeOffset.FromUnixTimeSeconds(expiresAt) > time.GetUtcNow());
            if (!valid)
            {
                log.LogInformation("A Facebook access token was refused by the token check");
                return null;
            }
            var me = await GetJsonAsync(WithQuery(facebook.ProfileEndpoint,
                ("fields", "id,name,email,picture"), ("access_token", accessToken)), cancel);
            if (me is null || Text(me["id"]) != userId)
            {
                log.LogInformation("The Facebook profile did not match the token's user");
                return null;
            }
            var photo = Text(me["picture"]?["data"]?["url"]);
            return new ProviderProfile(Provider, userId, Text(me["name"]), Text(me["email"]), photo);
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or InvalidOperationException or TaskCanceledException)
        {
            // Covers timeouts and caller cancellation as well as JSON of an unexpected shape,
            // where indexing a non-object throws InvalidOperationException.
            log.LogWarning("The Facebook check failed: {Error}", e.GetType().Name);
            return null;
        }
    }

    private async Task<JsonNode?> GetJsonAsync(Uri uri, CancellationToken cancel)
    {
        using var response = await http.Client.GetAsync(uri, cancel);
        if (!response.IsSuccessStatusCode)
        {
            return null;
        }
        return JsonNode.Parse(await response.Content.ReadAsStringAsync(cancel));
    }

    private Uri WithQuery(string endpoint, params (string Name, string Value)[] query)
    {
        var builder = new UriBuilder(http.Resolve(endpoint));
        var extra = string.Join('&', query.Select(q => $"{Uri.EscapeDataString(q.Name)}={Uri.EscapeDataString(q.Value)}"));
        // Keeps a query already in the configured endpoint: "?v=1" and "a=b" become "v=1&a=b".
        builder.Query = string.IsNullOrEmpty(builder.Query) ? extra : builder.Query.TrimStart('?') + "&" + extra;
        return builder.Uri;
    }

    /// <summary>
    /// Numbers become their JSON text, so an id sent as 42 equals one sent as "42"; other kinds and
    /// missing nodes give "".
    /// </summary>
    private static string Text(JsonNode? node) => node is JsonValue value
        ? value.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => value.GetValue<string>(),
            System.Text.Json.JsonValueKind.Number => value.ToJsonString(),
            _ => "",
        }
        : "";
}
