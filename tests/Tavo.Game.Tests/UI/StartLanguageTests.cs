/*
 * Checks what the stored language key does at start-up and how a later choice changes the menu,
 * profile and tutorial texts. Without a usable key the game counts as new: it shows English and
 * opens the language panel, and the first choice then opens the tutorial. Any other stored key,
 * even an unknown one, skips both. Burmese has menu texts but leaves the tutorial texts as they
 * were, so what the tutorial shows depends on the language filled in before.
 */
using Tavo.Game.Session;
using Tavo.Game.UI;

namespace Tavo.Game.Tests.Screens;

public sealed class StartLanguageTests
{
    /// <summary>
    /// A missing key and a blank one must both count as a first launch; for null, ScreenSteps.Start
    /// writes no key at all.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void A_first_launch_shows_english_opens_the_languages_and_the_tutorial_once_after_the_first_choice(string? stored)
    {
        var h = ScreenSteps.Start(stored);
        var ui = h.Ui;

        Assert.True(ui.isNew);
        Assert.Equal("SINGLE", ui.menuText1!.Text);
        Assert.True(ui.languagePanel!.ActiveSelf);
        Assert.False(ui.tutorialMainPanel!.ActiveSelf);
        // The close button is hidden on a first launch, so the player has to pick a language to go
        // on.
        Assert.False(ui.languageClose!.ActiveSelf);

        // One tap has to translate the menu, store the key, change the flag image, close this
        // panel and open the tutorial.
        h.TapButton(ui.languagePanel, "french");

        Assert.Equal("MENU PRINCIPAL", ui.menuHeaderText!.Text);
        Assert.Equal("french", h.Prefs.GetString(LocalPrefs.language));
        Assert.Equal("french", ui.langImage!.Sprite);
        Assert.False(ui.languagePanel.ActiveSelf);
        Assert.True(ui.tutorialMainPanel.ActiveSelf);
        var tutorial = ui.tutorialMainPanel.GetComponent<TutorialScript>()!;
        Assert.True(tutorial.p1!.ActiveSelf);
        Assert.Equal("Suivant>>", tutorial.nextText!.Text);

        // Six pages, then the tutorial is gone; a later choice does not bring it back.
        for (int page = 0; page < 6; page++)
        {
            // The button is asked for again before each tap, because the current one changes with
            // the page.
            h.Host.Tap(tutorial.currentButton()!.gameObject.Position);
        }

        Assert.False(ui.tutorialMainPanel.ActiveSelf);
        ui.openLanguagePanel();
        h.Host.RunFrames(1);
        // The second choice still translates the menu, so the closed tutorial is not simply the
        // result of an ignored tap.
        h.TapButton(ui.languagePanel, "german");
        Assert.False(ui.tutorialMainPanel.ActiveSelf);
        Assert.Equal("HAUPTMENÜ", ui.menuHeaderText.Text);
    }

    [Fact]
    public void A_stored_language_opens_neither_the_languages_nor_the_tutorial()
    {
        var h = ScreenSteps.Start("german");

        Assert.False(h.Ui.isNew);
        Assert.False(h.Ui.languagePanel!.ActiveSelf);
        Assert.False(h.Ui.tutorialMainPanel!.ActiveSelf);
        Assert.Equal("HAUPTMENÜ", h.Ui.menuHeaderText!.Text);
        Assert.Equal("german", h.Ui.langImage!.Sprite);
    }

    [Fact]
    public void A_damaged_stored_key_fills_nothing_and_the_game_still_runs()
    {
        // The unknown key still counts as a stored choice, so the language panel does not open to
        // correct it. The log check and the extra frames show that the missing texts raise no
        // exception.
        var h = ScreenSteps.Start("klingon");

        Assert.Equal("", h.Ui.menuText1!.Text);
        Assert.False(h.Ui.languagePanel!.ActiveSelf);
        Assert.DoesNotContain(h.LogSink.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        h.Host.RunFrames(5);
    }

    [Fact]
    public void Switching_from_english_to_burmese_keeps_the_english_tutorial_texts()
    {
        var h = ScreenSteps.Start(null);
        // The first launch has already filled the tutorial in English, and the choice of Burmese
        // replaces the menu texts without touching those.
        h.TapButton(h.Ui.languagePanel, "burmese");

        var tutorial = h.Ui.tutorialMainPanel!.GetComponent<TutorialScript>()!;
        Assert.True(h.Ui.tutorialMainPanel.ActiveSelf);
        Assert.Equal("WELCOME", tutorial.welcomeText!.Text);
        Assert.Equal("Let me show you how this works...", tutorial.tutorial1Text!.Text);
        Assert.Equal("Next>>", tutorial.nextText!.Text);
        Assert.Equal("အဓိက menu", h.Ui.menuHeaderText!.Text);
    }

    [Fact]
    public void Starting_in_burmese_leaves_the_tutorial_texts_empty()
    {
        var h = ScreenSteps.Start("burmese");
        // A stored language keeps the tutorial closed, so it is opened by hand. No English was
        // filled in earlier in this start, which is why the outcome differs from switching to
        // Burmese later.
        h.Ui.tutorialMainPanel!.SetActive(true);
        h.Host.RunFrames(1);

        var tutorial = h.Ui.tutorialMainPanel.GetComponent<TutorialScript>()!;
        Assert.Equal("", tutorial.welcomeText!.Text);
        Assert.Equal("", tutorial.tutorial6Text!.Text);
        Assert.Equal("", tutorial.nextText6!.Text);
        Assert.Equal("အဓိက menu", h.Ui.menuHeaderText!.Text);
    }

    [Fact]
    public void Tutorial_buttons_wait_while_the_language_panel_is_open()
    {
        var h = ScreenSteps.Start(null);
        h.TapButton(h.Ui.languagePanel, "english");
        var tutorial = h.Ui.tutorialMainPanel!.GetComponent<TutorialScript>()!;

        h.Ui.openLanguagePanel();
        // Calling switchPanel directly tests its own guard, independent of whether a tap could
        // reach the button behind the language panel.
        tutorial.switchPanel();
        Assert.True(tutorial.p1!.ActiveSelf);

        // The panel is hidden directly instead of by choosing a language, so the page change that
        // follows comes from switchPanel alone.
        h.Ui.languagePanel!.SetActive(false);
        tutorial.switchPanel();
        Assert.True(tutorial.p2!.ActiveSelf);
        Assert.False(tutorial.p1.ActiveSelf);
    }

    [Fact]
    public void A_choice_refreshes_the_profile_at_once_only_while_it_is_open()
    {
        var h = ScreenSteps.Start("english");
        // With the profile closed, its labels are left alone by the choice.
        h.Ui.setLanguage("spanish");
        Assert.Equal("", h.Ui.profileLabel!.Text);

        h.Ui.openProfile();
        // No frame runs between the choice and the check, so setLanguage itself must refresh the
        // open profile.
        h.Ui.setLanguage("french");
        Assert.Equal("Retour", h.Ui.backTextProfile!.Text);
        Assert.Equal("french", h.Ui.langImage!.Sprite);
    }
}
