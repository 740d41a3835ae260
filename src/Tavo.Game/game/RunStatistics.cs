namespace Tavo.Game.Session;

/// <summary>
/// Counts of what a game has created and lost, for the headless report and tuning. Nothing in the
/// game's rules reads them.
/// </summary>
public sealed class RunStatistics
{
    public int platform;
    public int breakPlatform;
    public int spikes;
    public int blades;
    public int health;
    public int gem;
    public int backup;
    public int livesLost;
    public int runs;
    public int maxScore;
}
