namespace Tavo.Engine;

/// <summary>What a waiting routine yields to be resumed later. <c>null</c> means "the next frame".</summary>
public interface IYield
{
    /// <summary>Called once when the routine yields this instruction.</summary>
    void Begin(Scene scene)
    {
    }

    /// <summary>True while the routine must keep waiting; asked once per frame.</summary>
    bool KeepWaiting(Scene scene);
}

/// <summary>Waits for a span of engine-clock time.</summary>
public sealed class WaitSeconds : IYield
{
    private double until;

    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    void IYield.Begin(Scene scene) => until = scene.Time.timeAsDouble + Seconds;

    bool IYield.KeepWaiting(Scene scene) => scene.Time.timeAsDouble < until;
}

/// <summary>Waits until a condition holds, tested once per frame.</summary>
public sealed class WaitUntil : IYield
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    bool IYield.KeepWaiting(Scene scene) => !condition();
}

/// <summary>Waits while a condition holds, tested once per frame.</summary>
public sealed class WaitWhile : IYield
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition;

    bool IYield.KeepWaiting(Scene scene) => condition();
}

/// <summary>
/// A waiting routine: an iterator that the scene resumes once per frame, after Update, when what it
/// last yielded is over. Yielding another routine waits for that routine to finish.
/// </summary>
public sealed class Routine : IYield
{
    internal Routine(IEnumerator<IYield?> body, Behaviour? owner)
    {
        Body = body;
        Owner = owner;
    }

    public bool IsDone { get; private set; }

    internal IEnumerator<IYield?> Body { get; }

    internal Behaviour? Owner { get; }

    internal IYield? Waiting { get; set; }

    internal int LastFrame { get; set; }

    internal string OwnerName => Owner is { IsLive: true } ? Owner.gameObject.Name : Owner is null ? "scene" : "destroyed object";

    bool IYield.KeepWaiting(Scene scene) => !IsDone;

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Waiting = null;
        Body.Dispose();
    }
}
