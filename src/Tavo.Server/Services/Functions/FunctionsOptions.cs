using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Tavo.Server.Identity;

namespace Tavo.Server.Services.Functions;

/// <summary>Settings section "Functions".</summary>
public sealed class FunctionsOptions
{
    public const string Section = "Functions";

    /// <summary>The check value every "uploadData" call carries; the game's settings hold the same number.</summary>
    public int? Security { get; set; }
}

/// <summary>In the embedded default an unset security value is generated once into the data folder, where the game reads it too.</summary>
public sealed class FunctionsDefaults(IConfiguration configuration, IHostEnvironment environment, ServerDataFolder folder)
    : IPostConfigureOptions<FunctionsOptions>
{
    public const string SecurityFile = "functions-security";
    private const int SmallestSecurity = 100_000;

    public void PostConfigure(string? name, FunctionsOptions options)
    {
        if (options.Security is null && ProviderDefaults.IsEmbedded(configuration, environment))
        {
            var text = folder.ReadOrCreateSecret(SecurityFile,
                () => RandomNumberGenerator.GetInt32(SmallestSecurity, int.MaxValue).ToString(CultureInfo.InvariantCulture));
            options.Security = int.Parse(text, CultureInfo.InvariantCulture);
        }
    }
}
