using System.Globalization;
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game.Economy;

using UI = Tavo.Game.UI.UI;

/// <summary>
/// The fortune wheel: up to 20 spins a day, free ones first and then one per rewarded advert. It turns
/// on the physics step, speeds up for a random number of steps, slows by 2 degrees a second per step,
/// gets one late nudge past the cash segments, and pays the segment under the pointer when it stops.
/// </summary>
/// <remarks>
/// The wheel turns counter-clockwise by its angle z with the pointer fixed at 12 o'clock, so the segment
/// that stops under the pointer is the one drawn z degrees clockwise from the top of the picture.
/// </remarks>
public sealed class SpinScript : Behaviour
{
    /// <summary>The spins of the day, one copy per game, kept through wheel copies and panel rebuilds.</summary>
    public sealed class Shared
    {
        /// <summary>Free spins available; not stored, so unused ones end with the program.</summary>
        public int spins;

        /// <summary>Spins left today, free or paid by advert; stored as "max_spins".</summary>
        public int maxSpins;

        /// <summary>The wheel a paid Spin advert sets turning.</summary>
        public SpinScript? wheel;

        /// <summary>The first sign-in of a new day: one more free spin and a fresh daily allowance.</summary>
        public void newDay(Platform.IPreferences prefs)
        {
            spins++;
            maxSpins = DailySpins;
            prefs.SetInt(LocalPrefs.max_spins, maxSpins);
        }

        /// <summary>A sign-in on the same day: what is left of today's allowance.</summary>
        public void sameDay(Platform.IPreferences prefs) => maxSpins = prefs.GetInt(LocalPrefs.max_spins);
    }

    public const int DailySpins = 20;

    /// <summary>Shortest engine time between two wheel steps; every 0.02 s physics step qualifies.</summary>
    public const float MinStepInterval = 0.018f;

    public const float SegmentDegrees = 30f;

    private const float StartSpeed = 350f;
    private const float SpeedStep = 2f;
    private const int MinAcceleratingSteps = 80;
    private const int MaxAcceleratingSteps = 119;
    private const float SlowingSoundBelow = 260f;
    private const float NudgeBelow = 100f;
    private const float MinNudge = 40f;
    private const float MaxNudge = 50f;

    /// <summary>What each 30-degree segment pays, clockwise from 12 o'clock.</summary>
    private static readonly (int amount, int type)[] prizes =
    [
        (100, GameCode.CashReward), (5, GameCode.GemReward), (25, GameCode.GemReward), (15, GameCode.GemReward),
        (50, GameCode.CashReward), (50, GameCode.GemReward), (10, GameCode.GemReward), (20, GameCode.GemReward),
        (50, GameCode.CashReward), (5, GameCode.GemReward), (50, GameCode.GemReward), (25, GameCode.GemReward),
    ];

    public GameObject? videoIcon;
    public float angle;
    public float angleMax = 1000;
    public float lastUpdate;
    public int counter;
    public int time;
    public bool pushed;
    public bool ended;
    public bool turn;
    public bool slow;
    public GameObject? wheel;

    // The physics steps' own clock: the frame clock repeats when one frame runs two steps.
    private float stepClock;
    private Shared? sharedState;
    private GameCode? gameController;
    private UI? screen;

    public int spins
    {
        get => shared.spins;
        set => shared.spins = value;
    }

    public int maxSpins
    {
        get => shared.maxSpins;
        set => shared.maxSpins = value;
    }

    /// <summary>The wheel's angle, degrees from 0 up to 360.</summary>
    public float z => normalise(wheel?.Rotation ?? 0f);

    public static Shared of(Scene scene)
    {
        if (scene.TryGet<Shared>() is { } s)
        {
            return s;
        }

        var created = new Shared();
        scene.Register(created);
        return created;
    }

    /// <summary>The segment under the pointer at angle z: 0 to 30 is the first, upper bounds included.</summary>
    public static int segmentAt(float z)
    {
        var index = z <= SegmentDegrees ? 0 : (int)MathF.Ceiling(z / SegmentDegrees) - 1;
        return Math.Clamp(index, 0, prizes.Length - 1);
    }

    public static (int amount, int type) prizeAt(float z) => prizes[segmentAt(z)];

    // Resolved on first use: a paid advert may turn the wheel before the shop has ever been opened.
    private Shared shared => sharedState ??= of(Scene);

    private GameCode game => gameController ??= Scene.Get<GameCode>();

    private UI ui => screen ??= Scene.Get<UI>();

    protected override void Awake() => shared.wheel = this;

    protected override void Start() => resetIcon();

    /// <summary>The wheel's spin button.</summary>
    public void spinWheel()
    {
        ui.freeSpinIcon?.SetActive(false);
        if (turn)
        {
            Log.Log("Still turning fam...");
            return;
        }

        if (maxSpins <= 0)
        {
            ui.showMessage("You have reached your Spin limit for today, Come back tomorrow :)");
            return;
        }

        game.playSound(GameCode.Sound.Button);
        if (spins <= 0)
        {
            game.rewardMode = GameCode.RewardMode.Spin;
            game.showRewardAd();
            return;
        }

        spins--;
        proceedSpin();
    }

    /// <summary>Sets the wheel going: a free spin, or one a Spin advert paid for.</summary>
    public void proceedSpin()
    {
        maxSpins--;
        Scene.Get<GamePlatform>().Preferences.SetInt(LocalPrefs.max_spins, maxSpins);
        counter = 0;
        pushed = false;
        ended = false;
        slow = false;
        turn = true;
        angle = StartSpeed;
        time = Random.Range(MinAcceleratingSteps, MaxAcceleratingSteps);
        resetIcon();
        game.playSound(GameCode.Sound.Spin);
    }

    protected override void FixedUpdate()
    {
        stepClock += Time.deltaTime;
        if (stepClock - lastUpdate < MinStepInterval)
        {
            return;
        }

        counter++;
        if (turn)
        {
            var z = turnBy(angle * Time.deltaTime);
            if (angle < SlowingSoundBelow && !ended)
            {
                game.playSound(GameCode.Sound.SpinEnd);
                ended = true;
            }

            if (angle < NudgeBelow && !pushed)
            {
                nudge(z);
            }

            if (angle <= 0)
            {
                endSpin();
            }

            if (counter < time)
            {
                if (angle < angleMax)
                {
                    angle += SpeedStep;
                }
            }
            else
            {
                slow = true;
                angle -= SpeedStep;
            }
        }

        lastUpdate = stepClock;
    }

    /// <summary>Pays the segment the wheel stopped on.</summary>
    public void endSpin()
    {
        turn = false;
        var at = z;
        Log.Log("Wheel stopped at " + at.ToString(CultureInfo.InvariantCulture));
        var index = segmentAt(at);
        var (amount, type) = prizes[index];
        if (type == GameCode.CashReward)
        {
            var left = maxSpins.ToString(CultureInfo.InvariantCulture);
            // The third cash segment's description has always carried its own comma.
            var description = index == 8 ? " from Fortune Wheel!, (" + left + ")" : " from Fortune Wheel! (" + left + ")";
            game.giveCash(amount, description);
        }
        else
        {
            game.giveGem(amount, true);
        }

        resetIcon();
    }

    /// <summary>Shows the advert marker on the spin button when the next spin needs an advert.</summary>
    public void resetIcon() => videoIcon?.SetActive(spins <= 0);

    /// <summary>
    /// The late nudge, decided once per spin when the speed drops below 100: a wheel about to come to rest
    /// on a cash segment may be pushed on past it, the more surely the more cash tokens the player holds.
    /// </summary>
    private void nudge(float z)
    {
        var cash = game.fb.myCash;
        var m = cash >= 1800 ? 0 : cash >= 1500 ? 6 : cash >= 1000 ? 3 : 2;
        if (z >= 313 && z <= 343 && draw(m) != 1)
        {
            angle += Random.Range(MinNudge, MaxNudge);
        }

        if (z >= 73 && z <= 103 && draw(m) != 1)
        {
            angle += Random.Range(MinNudge, MaxNudge);
        }

        if (z >= 193 && z <= 223 && cash >= 2000 && Random.Range(0, 1) == 0)
        {
            angle += Random.Range(MinNudge, MaxNudge);
        }

        pushed = true;
    }

    /// <summary>A whole number from 0 up to m - 1; 0 when m is 0.</summary>
    private int draw(int m) => m <= 0 ? 0 : Random.Range(0, m - 1);

    private float turnBy(float degrees)
    {
        var next = normalise(z + degrees);
        if (wheel is not null)
        {
            wheel.Rotation = next;
        }

        return next;
    }

    private static float normalise(float degrees)
    {
        var r = degrees % 360f;
        return r < 0 ? r + 360f : r;
    }
}
