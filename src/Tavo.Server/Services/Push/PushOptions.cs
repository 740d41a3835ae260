namespace Tavo.Server.Services.Push;

/// <summary>Settings section "Push".</summary>
public sealed class PushOptions
{
    public const string Section = "Push";

    /// <summary>The operator credential for sending messages (and the other operator endpoints).</summary>
    public string? OperatorKey { get; set; }

    /// <summary>Seconds between keep-alive comments on an idle stream.</summary>
    public int HeartbeatSeconds { get; set; } = 20;
}
