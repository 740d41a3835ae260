using Tavo.Engine;
using Tavo.Engine.UI;

namespace Tavo.Game.UI;

/// <summary>The first-run tutorial on <c>tutorialMainPanel</c>: six pages, each with a button to the next.</summary>
public sealed class TutorialScript : Behaviour
{
    public GameObject? p1, p2, p3, p4, p5, p6;
    public Label? welcomeText;
    public Label? nextText, nextText2, nextText3, nextText4, nextText5, nextText6;
    public Label? tutorial1Text, tutorial2Text, tutorial3Text, tutorial4Text, tutorial5Text, tutorial6Text;

    private bool opened;

    private GameObject?[] pages => [p1, p2, p3, p4, p5, p6];

    /// <summary>The button of the page on show, or null when none is.</summary>
    public Button? currentButton() =>
        pages.FirstOrDefault(p => p is { ActiveSelf: true })?.GetComponentInChildren<Button>();

    /// <summary>Puts the current texts on the tutorial's labels.</summary>
    public void setStrings()
    {
        var s = Scene.Get<UI>().strings;
        UI.setText(welcomeText, s.welcomeTxt);
        foreach (var l in new[] { nextText, nextText2, nextText3, nextText4, nextText5 })
        {
            UI.setText(l, s.nextTxt);
        }

        UI.setText(nextText6, s.doneTxt);
        UI.setText(tutorial1Text, s.tutorial1);
        UI.setText(tutorial2Text, s.tutorial2);
        UI.setText(tutorial3Text, s.tutorial3);
        UI.setText(tutorial4Text, s.tutorial4);
        UI.setText(tutorial5Text, s.tutorial5);
        UI.setText(tutorial6Text, s.tutorial6);
    }

    /// <summary>The handler of every tutorial button: the next page, or after the sixth the tutorial closes.</summary>
    public void switchPanel()
    {
        if (Scene.Get<UI>().languagePanel is { ActiveSelf: true })
        {
            return;
        }

        var all = pages;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not { ActiveSelf: true } page)
            {
                continue;
            }

            page.SetActive(false);
            if (i < all.Length - 1)
            {
                all[i + 1]?.SetActive(true);
            }
            else
            {
                gameObject.SetActive(false);
                p1?.SetActive(true);
            }

            return;
        }
    }

    protected override void OnEnable()
    {
        // When the panel first becomes active: page one, in the language just chosen.
        if (opened)
        {
            return;
        }

        opened = true;
        p1?.SetActive(true);
        setStrings();
    }
}
