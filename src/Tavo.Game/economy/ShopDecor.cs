using System.Globalization;
using System.Numerics;
using Tavo.Engine;
using Tavo.Engine.UI;
using Tavo.Game.UI;

namespace Tavo.Game.Economy;

using GameCode = Tavo.Game.Session.GameCode;

/// <summary>Keeps a shop character idling and lets it blink now and then, as the run's character does.</summary>
internal sealed class ShopBlink : Behaviour
{
    private const float MinWait = 2.5f;
    private const float MaxWait = 6f;

    public string key = "";

    private float next;

    protected override void Start()
    {
        // Played here, not when the shop is built: the host loads the animations after the scene exists.
        GetComponent<Animator>()?.Play("idle_" + key);
        next = Time.time + Random.Range(MinWait, MaxWait);
    }

    protected override void Update()
    {
        if (Time.time < next)
        {
            return;
        }

        next = Time.time + Random.Range(MinWait, MaxWait);
        GetComponent<Animator>()?.Play("blink_" + key);
    }
}

/// <summary>The small tag under a shop row: its price in gems, or a tick once the player owns it.</summary>
internal sealed class ShopTag : Behaviour
{
    public string key = "";
    public bool isBackground;
    public int price;
    public SpriteRenderer? icon;
    public Label? text;

    private bool? shownOwned;
    private GameCode game = null!;

    protected override void Awake() => game = Scene.Get<GameCode>();

    protected override void Update()
    {
        var owned = (isBackground ? game.backgrounds : game.characters).Contains(key);
        if (shownOwned == owned)
        {
            return;
        }

        shownOwned = owned;
        if (icon is not null)
        {
            icon.Sprite = owned ? "ui/tick_on" : "diamond_ico";
        }

        if (text is not null)
        {
            text.Text = owned ? "OWNED" : price.ToString("N0", CultureInfo.InvariantCulture);
            text.Color = owned ? UiStyle.Text : UiStyle.Cyan;
        }
    }
}

/// <summary>Shows the "in use" mark exactly while the page's select button is hidden; sits on the page itself.</summary>
internal sealed class InUseTag : Behaviour
{
    public GameObject? button;
    public GameObject? mark;

    protected override void Update()
    {
        if (button is not null && mark is not null && mark.ActiveSelf == button.ActiveSelf)
        {
            mark.SetActive(!button.ActiveSelf);
        }
    }
}

/// <summary>The line under the spin button: the spins left today and the free ones among them.</summary>
internal sealed class SpinCounter : Behaviour
{
    public Label? label;

    private int shownLeft = -1;
    private int shownFree = -1;
    private SpinScript.Shared shared = null!;

    protected override void Awake() => shared = SpinScript.of(Scene);

    protected override void Update()
    {
        if (label is null || (shared.maxSpins == shownLeft && shared.spins == shownFree))
        {
            return;
        }

        shownLeft = shared.maxSpins;
        shownFree = shared.spins;
        var left = Math.Max(0, shownLeft).ToString(CultureInfo.InvariantCulture);
        label.Text = shownFree > 0
            ? "Spins left today: " + left + "   Free: " + shownFree.ToString(CultureInfo.InvariantCulture)
            : "Spins left today: " + left;
    }
}

/// <summary>A slow breathing of the award picture while the panel is open.</summary>
internal sealed class AwardPulse : Behaviour
{
    private const float Amount = 0.05f;
    private const float Speed = 3f;

    protected override void Update()
    {
        var s = 1f + Amount * MathF.Sin(Time.time * Speed);
        gameObject.LocalScale = new Vector2(s, s);
    }
}

/// <summary>Frames the cell of the day being collected on the daily reward panel (day 9 on: the VIP cell).</summary>
internal sealed class DailyHighlight : Behaviour
{
    public GameObject? frame;
    public GameObject[] cells = [];

    protected override void Update()
    {
        if (frame is null || cells.Length == 0)
        {
            return;
        }

        var day = Scene.Get<Account.FBHolder>().rewardDay;
        var index = day >= GameCode.VipDay ? 0 : Math.Clamp(day - 1, 0, cells.Length - 1);
        frame.LocalPosition = cells[index].LocalPosition;
    }
}
