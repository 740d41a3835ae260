namespace Tavo.Server.Services.Adverts;

/// <summary>Settings section "Adverts": our own rewarded-video network.</summary>
public sealed class AdvertsOptions
{
    public const string Section = "Adverts";

    /// <summary>The advert units served; empty serves any unit id of 16 hexadecimal characters.</summary>
    public string[] Units { get; set; } = [];

    /// <summary>The share of loads that find an advert (0 to 1), so that games meet real load failures.</summary>
    public double FillRate { get; set; } = 0.9;

    /// <summary>Minutes a loaded advert may wait to be shown.</summary>
    public int LoadLifetimeMinutes { get; set; } = 60;

    /// <summary>The operators' creatives; when none are set the house adverts are served.</summary>
    public List<Creative> Creatives { get; set; } = [];
}

/// <summary>One advert: what it shows and how long it must be watched for the reward.</summary>
public sealed class Creative
{
    public string Id { get; set; } = "";

    public string Title { get; set; } = "";

    public string Text { get; set; } = "";

    /// <summary>Where the advert's button leads in the game ("tournaments", "shop", "invite") or an outside address.</summary>
    public string Action { get; set; } = "";

    public double DurationSeconds { get; set; } = 15;

    /// <summary>What the network earns per impression; the house adverts earn nothing.</summary>
    public double Revenue { get; set; }

    public static IReadOnlyList<Creative> House { get; } =
    [
        new() { Id = "house-tournaments", Title = "Tournaments are on", Text = "Enter a tournament, beat the others and win cash tokens.", Action = "tournaments", DurationSeconds = 15 },
        new() { Id = "house-shop", Title = "New looks in the shop", Text = "Unlock characters and backgrounds with the gems you collect.", Action = "shop", DurationSeconds = 15 },
        new() { Id = "house-invite", Title = "Play with friends", Text = "Share your referral code: every friend who joins earns you cash tokens.", Action = "invite", DurationSeconds = 15 },
    ];
}
