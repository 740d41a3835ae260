/*
 * Answers GET "/json" with a region record made from the "Region" settings and the machine's own
 * region, without asking an outside service. Lookup puts the record together and MachineRegion
 * supplies the fallback country. GET "/generate_204" replies with an empty 204.
 */
using System.Globalization;

namespace Tavo.Server.Services.Network;

/// <summary>Settings section "Region": what the embedded region lookup answers.</summary>
public sealed class RegionOptions
{
    public const string Section = "Region";

    /// <summary>The country name; by default the machine's region.</summary>
    public string? Country { get; set; }

    /// <summary>
    /// When null, the machine's code is used, but only if Country is null as well.
    /// </summary>
    public string? CountryCode { get; set; }

    public string City { get; set; } = "";

    public string Continent { get; set; } = "";

    public string Region { get; set; } = "";
}

/// <summary>The region record, with the field names the game reads.</summary>
public sealed record RegionRecord(
    string businessName, string businessWebsite, string city, string continent, string country, string countryCode,
    string ipName, string ipType, string isp, string lat, string lon, string org, string query, string region, string status);

public static class NetworkEndpoints
{
    /// <summary>
    /// The code .NET reports for the invariant culture's region, which names no real country.
    /// </summary>
    private const string InvariantRegion = "IV";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/generate_204", () => TypedResults.NoContent());
        app.MapGet("/json", (HttpContext context, Microsoft.Extensions.Options.IOptions<RegionOptions> options) =>
            TypedResults.Ok(Lookup(options.Value, context.Connection.RemoteIpAddress?.ToString() ?? "")));
    }

    public static RegionRecord Lookup(RegionOptions options, string address)
    {
        var machine = MachineRegion();
        var country = options.Country ?? machine?.EnglishName ?? "";
        // The machine's code must not end up beside a configured name: with Country "Spain", no
        // CountryCode and a machine set to US, the code is "" and not "US".
        var code = options.CountryCode ?? (options.Country is null ? machine?.TwoLetterISORegionName : null) ?? "";
        return new RegionRecord("", "", options.City, options.Continent, country, code, address, "", "", "", "", "", address, options.Region,
            country.Length > 0 ? "success" : "fail");
    }

    private static RegionInfo? MachineRegion()
    {
        // RegionInfo.CurrentRegion can throw when the current culture has no region; that counts
        // as no region, like the invariant one.
        try
        {
            var region = RegionInfo.CurrentRegion;
            return region.TwoLetterISORegionName == InvariantRegion ? null : region;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
