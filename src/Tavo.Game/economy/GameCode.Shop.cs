using Tavo.Game.Economy;

namespace Tavo.Game.Session;

/// <summary>The shop's two buttons and the run's backdrop pictures of the equipped background.</summary>
public sealed partial class GameCode
{
    /// <summary>The character button: equips the selected character, buying it first when it is not owned.</summary>
    public void equipChar()
    {
        var key = selectedChar;
        if (string.IsNullOrWhiteSpace(key))
        {
            return;
        }

        playSound(Sound.Button);
        if (characters.Contains(key))
        {
            equip(key, isCharacter: true);
            ui.showMessage(key + " Equipped");
        }
        else if (fb.gems >= selectedPrice)
        {
            fb.gems -= selectedPrice;
            characters.Add(key);
            updateChars();
            equip(key, isCharacter: true);
            ui.showMessage("Unlocked " + key);
        }
        else
        {
            ui.showMessage("You don't have enough Gems");
        }
    }

    /// <summary>The background button: as <see cref="equipChar"/>, then the backdrop shows the equipped background.</summary>
    public void equipBack()
    {
        var key = selectedBack;
        if (!string.IsNullOrWhiteSpace(key))
        {
            playSound(Sound.Button);
            if (backgrounds.Contains(key))
            {
                equip(key, isCharacter: false);
                ui.showMessage(key + " Selected");
            }
            else if (fb.gems >= selectedBackPrice)
            {
                fb.gems -= selectedBackPrice;
                backgrounds.Add(key);
                updateChars();
                equip(key, isCharacter: false);
                ui.showMessage("Unlocked " + key);
            }
            else
            {
                ui.showMessage("You don't have enough Gems");
            }
        }

        setBackIcon();
    }

    /// <summary>Puts the equipped background's two halves on the three scrolling copies of the backdrop.</summary>
    public void setBackIcon()
    {
        var k = ShopItems.pictureKey(equippedBack);
        var first = "backgrounds/" + k;
        if (ui.img is not null)
        {
            ui.img.Sprite = first;
        }

        if (ui.img3 is not null)
        {
            ui.img3.Sprite = first;
        }

        if (ui.img2 is not null)
        {
            ui.img2.Sprite = first + "_b";
        }

        Log.Log("Setting background: " + first);
    }

    /// <summary>
    /// The economy's part of the first sign-in of a new day: the reward day goes up, a free spin and a
    /// fresh spin allowance are granted (with the free-spin marker shown), and the daily reward panel opens.
    /// </summary>
    public void startNewDay()
    {
        fb.rewardDay++;
        SpinScript.of(Scene).newDay(prefs);

        // The marker on the menu says a free spin is waiting; spinning hides it again.
        ui.showFreeSpin();
        giveDailyReward();
    }

    /// <summary>The economy's part of a sign-in on the same day: what is left of today's spins.</summary>
    public void continueDay() => SpinScript.of(Scene).sameDay(prefs);

    private void equip(string key, bool isCharacter)
    {
        if (isCharacter)
        {
            equippedChar = key;
            prefs.SetString(LocalPrefs.Equipped, key);
            ui.charSelectButton?.SetActive(false);
        }
        else
        {
            equippedBack = key;
            prefs.SetString(LocalPrefs.Equipped_Back, key);
            ui.backSelectButton?.SetActive(false);
        }
    }
}
