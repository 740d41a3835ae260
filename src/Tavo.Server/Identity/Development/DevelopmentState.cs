using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tavo.Server.Identity.Development;

/// <summary>A person signing in at the development provider's pages.</summary>
public sealed record DevelopmentUser(string Subject, string Name, string Email, string PhotoUrl)
{
    /// <summary>The same e-mail address is always the same provider account, as with a real provider.</summary>
    public static DevelopmentUser From(string provider, string name, string email, string photoUrl)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{provider}:{email.Trim().ToLowerInvariant()}"));
        const ulong digits = 1_000_000_000_000_000;
        var subject = (digits + BitConverter.ToUInt64(hash, 0) % (9 * digits)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new DevelopmentUser(subject, name.Trim(), email.Trim(), photoUrl.Trim());
    }
}

public sealed record AuthorizationCode(string ClientId, string RedirectUri, string CodeChallenge, DevelopmentUser User, DateTimeOffset Expires);

public sealed class DeviceLogin(string code, string userCode, DateTimeOffset expires)
{
    public string Code { get; } = code;

    public string UserCode { get; } = userCode;

    public DateTimeOffset Expires { get; } = expires;

    public DevelopmentUser? User { get; set; }

    public bool Declined { get; set; }
}

public sealed record IssuedAccessToken(DevelopmentUser User, DateTimeOffset Expires);

/// <summary>The development provider's short-lived grants, kept in memory: they live for minutes and a restart only asks the player to sign in again.</summary>
public sealed class DevelopmentState
{
    private const string UserCodeAlphabet = "BCDFGHJKLMNPQRSTVWXZ23456789";
    private const int UserCodeLength = 8;

    public ConcurrentDictionary<string, AuthorizationCode> Codes { get; } = new();

    public ConcurrentDictionary<string, DeviceLogin> DeviceLogins { get; } = new();

    public ConcurrentDictionary<string, IssuedAccessToken> FacebookTokens { get; } = new();

    public DeviceLogin StartDeviceLogin(DateTimeOffset expires)
    {
        var login = new DeviceLogin(ServerDataFolder.RandomToken(), RandomNumberGenerator.GetString(UserCodeAlphabet, UserCodeLength), expires);
        DeviceLogins[login.Code] = login;
        return login;
    }

    public DeviceLogin? FindByUserCode(string userCode)
    {
        var wanted = new string(userCode.Where(char.IsLetterOrDigit).ToArray()).ToUpperInvariant();
        return DeviceLogins.Values.FirstOrDefault(l => l.UserCode == wanted);
    }
}
