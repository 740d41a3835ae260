namespace Tavo.Game.Platform;

/// <summary>
/// The connectivity probe: a blocking request to the probe endpoint that answers 204.
/// The game asks it whenever it needs to know whether the network is reachable right now.
/// </summary>
public interface IConnectivity
{
    /// <summary>True when the probe endpoint answered; false on any failure.</summary>
    bool Probe();
}

/// <summary>A device with no network: every probe fails.</summary>
public sealed class OfflineConnectivity : IConnectivity
{
    public bool Probe() => false;
}

/// <summary>A probe whose answer is set by its owner (headless runs and tests).</summary>
public sealed class FixedConnectivity(bool online) : IConnectivity
{
    public bool Online { get; set; } = online;

    public int Probes { get; private set; }

    public bool Probe()
    {
        Probes++;
        return Online;
    }
}
