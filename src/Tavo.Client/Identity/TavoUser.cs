using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavo.Client.Identity;

/// <summary>The signed-in account as the identity service reports it.</summary>
public sealed record TavoUser(string UserId, string DisplayName, string Email, string PhotoUrl, string Provider);

/// <summary>Why a sign-in did not end with an account.</summary>
public enum SignInFailure
{
    /// <summary>The player closed or cancelled the provider's page.</summary>
    Cancelled,

    /// <summary>The provider answered with an error or an unusable answer.</summary>
    ProviderError,

    /// <summary>The identity service refused the provider's credential, or a stored sign-in is no longer valid.</summary>
    Refused,

    /// <summary>The device code ran out before the player confirmed it.</summary>
    Expired,
}

public sealed class SignInException(SignInFailure failure, string message, Exception? inner = null) : Exception(message, inner)
{
    public SignInFailure Failure { get; } = failure;
}

/// <summary>What the game shows for the Facebook device login: the code and where to enter it.</summary>
public sealed record DeviceCode(string UserCode, Uri VerificationUri, TimeSpan ExpiresIn);

/// <summary>Gives the ID token every call carries, refreshed when it is about to run out.</summary>
public interface IIdTokenSource
{
    Task<string> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken);
}

internal static class ClientJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
