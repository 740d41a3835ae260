/*
 * Completes ProvidersOptions after configuration binding, with one of two sets of defaults chosen
 * by Development.Enabled, which itself falls back to IsEmbedded. With it on, endpoints become
 * paths on this server, and missing app credentials come from constants or from secret files in
 * the data folder. With it off, only the public endpoints and issuers are filled, so client id,
 * app id and secrets stay as configured. Configured values win in both branches.
 */
using Microsoft.Extensions.Options;

namespace Tavo.Server.Identity;

/// <summary>
/// Fills the provider endpoints left blank: the real providers' addresses in a deployment, the embedded
/// development provider's paths (and its generated app credentials) in the embedded default.
/// </summary>
public sealed class ProviderDefaults(IConfiguration configuration, IHostEnvironment environment, ServerDataFolder folder)
    : IPostConfigureOptions<ProvidersOptions>
{
    public const string DevGoogleClientId = "tavo-desktop.dev-provider";
    public const string DevFacebookAppId = "1000000000000001";

    /// <summary>
    /// A missing "Embedded" setting reads as false. FunctionsDefaults asks the same question before
    /// generating its security value, so a change here affects both.
    /// </summary>
    public static bool IsEmbedded(IConfiguration configuration, IHostEnvironment environment) =>
        environment.IsDevelopment() || configuration.GetValue<bool>("Embedded");

    public void PostConfigure(string? name, ProvidersOptions options)
    {
        // Only null is replaced: an explicit false keeps the development provider off even in an
        // embedded run, and an explicit true turns it on in a deployment.
        options.Development.Enabled ??= IsEmbedded(configuration, environment);
        var google = options.Google;
        var facebook = options.Facebook;
        if (options.Development.Enabled == true)
        {
            google.ClientId = Or(google.ClientId, DevGoogleClientId);
            google.AuthorizationEndpoint = Or(google.AuthorizationEndpoint, DevelopmentPaths.GoogleAuthorize);
            google.TokenEndpoint = Or(google.TokenEndpoint, DevelopmentPaths.GoogleToken);
            google.KeysEndpoint = Or(google.KeysEndpoint, DevelopmentPaths.GoogleKeys);
            // The default applies only to an empty list, so one configured issuer replaces it
            // rather than adding to it.
            if (google.Issuers.Length == 0)
            {
                google.Issuers = [options.Development.GoogleIssuer];
            }
            facebook.AppId = Or(facebook.AppId, DevFacebookAppId);
            // The fallback is evaluated before Or is called, so the file is read or created even
            // when AppSecret is configured. Later starts read the same file, which keeps the value
            // stable across restarts.
            facebook.AppSecret = Or(facebook.AppSecret, folder.ReadOrCreateSecret("dev-facebook-app-secret", () => ServerDataFolder.RandomToken()));
            facebook.ClientToken = Or(facebook.ClientToken, folder.ReadOrCreateSecret("dev-facebook-client-token", () => ServerDataFolder.RandomToken(16)));
            facebook.DeviceLoginEndpoint = Or(facebook.DeviceLoginEndpoint, DevelopmentPaths.FacebookDeviceLogin);
            facebook.DeviceStatusEndpoint = Or(facebook.DeviceStatusEndpoint, DevelopmentPaths.FacebookDeviceStatus);
            facebook.DebugTokenEndpoint = Or(facebook.DebugTokenEndpoint, DevelopmentPaths.FacebookDebugToken);
            facebook.ProfileEndpoint = Or(facebook.ProfileEndpoint, DevelopmentPaths.FacebookProfile);
            return;
        }
        google.AuthorizationEndpoint = Or(google.AuthorizationEndpoint, "https://accounts.google.com/o/oauth2/v2/auth");
        google.TokenEndpoint = Or(google.TokenEndpoint, "https://oauth2.googleapis.com/token");
        google.KeysEndpoint = Or(google.KeysEndpoint, "https://www.googleapis.com/oauth2/v3/certs");
        if (google.Issuers.Length == 0)
        {
            // Google's ID tokens may name their issuer with or without the scheme, so both
            // spellings are listed.
            google.Issuers = ["accounts.google.com", "https://accounts.google.com"];
        }
        facebook.DeviceLoginEndpoint = Or(facebook.DeviceLoginEndpoint, "https://graph.facebook.com/v19.0/device/login");
        facebook.DeviceStatusEndpoint = Or(facebook.DeviceStatusEndpoint, "https://graph.facebook.com/v19.0/device/login_status");
        facebook.DebugTokenEndpoint = Or(facebook.DebugTokenEndpoint, "https://graph.facebook.com/debug_token");
        facebook.ProfileEndpoint = Or(facebook.ProfileEndpoint, "https://graph.facebook.com/me");
    }

    /// <summary>
    /// Whitespace counts as blank; any other text is returned as it is, untrimmed.
    /// </summary>
    private static string Or(string value, string fallback) => string.IsNullOrWhiteSpace(value) ? fallback : value;
}

/// <summary>Where the development provider answers.</summary>
public static class DevelopmentPaths
{
    /// <summary>
    /// These are paths rather than full addresses: ProviderHttp.Resolve joins text without an http
    /// or https scheme to the server's own address, so the constants hold on whatever port it
    /// listens.
    /// </summary>
    public const string GoogleAuthorize = "/dev/google/auth";
    public const string GoogleToken = "/dev/google/token";
    public const string GoogleKeys = "/dev/google/certs";
    public const string FacebookDeviceLogin = "/dev/facebook/device/login";
    public const string FacebookDeviceStatus = "/dev/facebook/device/login_status";
    public const string FacebookDevicePage = "/dev/facebook/device";
    public const string FacebookDebugToken = "/dev/facebook/debug_token";
    public const string FacebookProfile = "/dev/facebook/me";
}
