namespace Tavo.Server.Identity;

/// <summary>Settings section "Identity": our own tokens.</summary>
public sealed class TavoIdentityOptions
{
    public const string Section = "Identity";

    /// <summary>The "iss" of our ID tokens.</summary>
    public string Issuer { get; set; } = "tavo-identity";

    /// <summary>The "aud" of our ID tokens.</summary>
    public string Audience { get; set; } = "tavo";

    public int IdTokenMinutes { get; set; } = 60;

    public int RefreshTokenDays { get; set; } = 90;

    /// <summary>Tolerated clock difference when checking token lifetimes.</summary>
    public int ClockSkewSeconds { get; set; } = 30;
}

/// <summary>Settings section "Providers": where the Google and Facebook credentials are checked.</summary>
public sealed class ProvidersOptions
{
    public const string Section = "Providers";

    /// <summary>Base address for provider endpoints given as paths (the embedded development provider); by default the server's own address.</summary>
    public string? SelfAddress { get; set; }

    public GoogleProviderOptions Google { get; set; } = new();

    public FacebookProviderOptions Facebook { get; set; } = new();

    public DevelopmentProviderOptions Development { get; set; } = new();
}

public sealed class GoogleProviderOptions
{
    /// <summary>Our OAuth client id: the audience every Google ID token must carry.</summary>
    public string ClientId { get; set; } = "";

    public string AuthorizationEndpoint { get; set; } = "";

    public string TokenEndpoint { get; set; } = "";

    public string KeysEndpoint { get; set; } = "";

    public string[] Issuers { get; set; } = [];

    /// <summary>How long a fetched key set is trusted before it is fetched again.</summary>
    public int KeysCacheMinutes { get; set; } = 60;
}

public sealed class FacebookProviderOptions
{
    public string AppId { get; set; } = "";

    /// <summary>The app secret, for the token check. Never sent to clients.</summary>
    public string AppSecret { get; set; } = "";

    /// <summary>The client token the game uses for device login; meant to ship inside clients.</summary>
    public string ClientToken { get; set; } = "";

    public string DeviceLoginEndpoint { get; set; } = "";

    public string DeviceStatusEndpoint { get; set; } = "";

    public string DebugTokenEndpoint { get; set; } = "";

    public string ProfileEndpoint { get; set; } = "";
}

public sealed class DevelopmentProviderOptions
{
    /// <summary>Whether the built-in development provider answers; on in the embedded default when unset.</summary>
    public bool? Enabled { get; set; }

    /// <summary>Seconds the device login flow asks clients to wait between polls.</summary>
    public int DevicePollSeconds { get; set; } = 5;

    public int DeviceCodeMinutes { get; set; } = 7;

    public string GoogleIssuer { get; set; } = "tavo-dev-google";
}
