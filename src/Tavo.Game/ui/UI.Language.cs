using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>The language panel's handler and the labels that follow a language change at once.</summary>
public sealed partial class UI
{
    /// <summary>The handler of the language panel's flags; each passes one of the eight keys.</summary>
    public void setLanguage(string lang)
    {
        game.playSound(GameCode.Sound.Button);
        language = lang;
        platform.Preferences.SetString(LocalPrefs.language, lang);
        if (langImage is not null)
        {
            langImage.Sprite = lang;
        }

        strings.setLanguage();
        languagePanel?.SetActive(false);
        setMenuText();
        setProfileLang();
        setText(claimTextDaily, strings.claimText);
        setText(backText1LB, strings.backText);
        if (isNew)
        {
            tutorialMainPanel?.SetActive(true);
            isNew = false;
            refreshLanguageClose();
        }
    }

    /// <summary>The profile's flag and captions, only while the profile is open (it sets them itself when it opens).</summary>
    public void setProfileLang()
    {
        if (profilePanel is not { ActiveSelf: true })
        {
            return;
        }

        if (langImage is not null)
        {
            langImage.Sprite = language;
        }

        setText(profileLabel, strings.profileLabel);
        setText(profileText2, strings.profileText2);
        setText(profileText3, strings.profileText3);
        setText(profileText4, strings.profileText4);
        setText(profileText5, strings.profileText5);
        setText(profileText6, strings.profileText6);
        setText(profileText7, strings.profileText7);
        setText(backTextProfile, strings.backText);
    }
}
