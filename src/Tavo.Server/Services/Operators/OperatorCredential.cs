using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Tavo.Server.Identity;
using Tavo.Server.Services.Push;

namespace Tavo.Server.Services.Operators;

/// <summary>
/// The operators' credential ("Push:OperatorKey"), sent as the header "X-Operator-Key". When it is not configured
/// one is generated into the data folder's "operator-key" file, so that no deployment starts with a known key.
/// </summary>
public sealed class OperatorCredential
{
    public const string Header = "X-Operator-Key";
    public const string KeyFile = "operator-key";
    private readonly byte[] key;

    public OperatorCredential(IOptions<PushOptions> options, ServerDataFolder folder, ILogger<OperatorCredential> log)
    {
        var configured = options.Value.OperatorKey;
        if (string.IsNullOrWhiteSpace(configured))
        {
            configured = folder.ReadOrCreateSecret(KeyFile, () => ServerDataFolder.RandomToken());
            log.LogInformation("The operator credential is kept in {File}", folder.File(KeyFile));
        }
        key = Encoding.UTF8.GetBytes(configured);
    }

    public bool Accepts(HttpContext context)
    {
        var given = Encoding.UTF8.GetBytes(context.Request.Headers[Header].ToString());
        return given.Length > 0 && CryptographicOperations.FixedTimeEquals(given, key);
    }
}

/// <summary>Lets a request through only with the operator credential; 401 otherwise.</summary>
public sealed class OperatorFilter(OperatorCredential credential) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        credential.Accepts(context.HttpContext) ? await next(context) : TypedResults.Unauthorized();
}
