/*
 * Runs a device login by polling and returns the provider's access token. RunAsync posts once for
 * a code, hands the player's part of it to the showCode callback, then posts the device code to
 * the status endpoint until a token, a final error or the deadline ends the loop. Both kinds of
 * request go through PostAsync, which pairs the parsed body with the HTTP success flag. Failures
 * the code recognises surface as SignInException with a SignInFailure reason.
 */
using System.Text.Json.Nodes;

namespace Tavo.Client.Identity;

/// <summary>Facebook's device login: ask for a code, show it to the player, poll until they confirm it elsewhere.</summary>
public static class FacebookDeviceSignIn
{
    /// <summary>
    /// Compared with error.error_subcode in a status answer: the first two keep the loop going, the
    /// other two end it, as does a missing or unlisted subcode.
    /// </summary>
    private const int PendingSubcode = 1349174;
    private const int SlowDownSubcode = 1349172;
    private const int ExpiredSubcode = 1349152;
    private const int DeclinedSubcode = 1349173;
    private static readonly TimeSpan SlowDownStep = TimeSpan.FromSeconds(5);

    public static async Task<string> RunAsync(HttpClient http, FacebookClientSettings settings, Func<DeviceCode, Task> showCode,
        TimeProvider time, CancellationToken cancellationToken)
    {
        var appToken = $"{settings.AppId}|{settings.ClientToken}";
        var (started, _) = await PostAsync(http, settings.DeviceLoginEndpoint, new() { ["access_token"] = appToken, ["scope"] = "public_profile,email" }, cancellationToken);
        var code = started?["code"]?.GetValue<string>();
        var userCode = started?["user_code"]?.GetValue<string>();
        var page = started?["verification_uri"]?.GetValue<string>();
        if (code is null || userCode is null || page is null)
        {
            throw new SignInException(SignInFailure.ProviderError, "Facebook's device login gave no code.");
        }
        var interval = TimeSpan.FromSeconds(started!["interval"]?.GetValue<int>() ?? 5);
        var expiresIn = TimeSpan.FromSeconds(started["expires_in"]?.GetValue<int>() ?? 420);
        // Set before showCode is awaited, so time spent in that callback uses up the code's
        // lifetime.
        var deadline = time.GetUtcNow() + expiresIn;
        await showCode(new DeviceCode(userCode, new Uri(page), expiresIn));

        while (time.GetUtcNow() < deadline)
        {
            // Waiting comes first, so the first poll is one interval after showCode returns; the
            // time provider drives both this wait and the deadline.
            await Task.Delay(interval, time, cancellationToken);
            var (status, ok) = await PostAsync(http, settings.DeviceStatusEndpoint, new() { ["access_token"] = appToken, ["code"] = code }, cancellationToken);
            if (ok && status?["access_token"]?.GetValue<string>() is { Length: > 0 } accessToken)
            {
                return accessToken;
            }
            switch (status?["error"]?["error_subcode"]?.GetValue<int>())
            {
                case PendingSubcode:
                    continue;
                case SlowDownSubcode:
                    // The longer wait stays for all later polls: from 5 seconds, two such answers
                    // give 10, then 15.
                    interval += SlowDownStep;
                    continue;
                case ExpiredSubcode:
                    throw new SignInException(SignInFailure.Expired, "The Facebook code expired before it was confirmed.");
                case DeclinedSubcode:
                    throw new SignInException(SignInFailure.Cancelled, "The player declined the Facebook login.");
                default:
                    throw new SignInException(SignInFailure.ProviderError, "Facebook's device login answered with an error.");
            }
        }
        throw new SignInException(SignInFailure.Expired, "The Facebook code expired before it was confirmed.");
    }

    /// <summary>
    /// Returns the body for failed statuses too, because the polling loop reads the error subcode
    /// from it.
    /// </summary>
    private static async Task<(JsonNode? Body, bool Ok)> PostAsync(HttpClient http, string endpoint, Dictionary<string, string> form, CancellationToken cancellationToken)
    {
        using var response = await http.PostAsync(endpoint, new FormUrlEncodedContent(form), cancellationToken);
        var text = await response.Content.ReadAsStringAsync(cancellationToken);
        try
        {
            return (JsonNode.Parse(text), response.IsSuccessStatusCode);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SignInException(SignInFailure.ProviderError, "Facebook gave an answer that is not JSON.", e);
        }
    }
}
