/*
 * Moves the player between the main menu, the multiplayer menus and a run, by switching panels on
 * and off and setting the match fields on mp. Both run starters raise startingGame; Update then
 * steps animateGameAssets each frame until the display is in place, which ends in preStart offline
 * or in game.running being set online. Menu drops the match and run state, while mainMenu is the
 * lighter return from panels opened off the menu. The stake handlers share index, a position in
 * amounts, and showStake copies the chosen amount to mp.stake.
 */
using System.Globalization;
using Tavo.Engine;
using Tavo.Game.Online;
using Tavo.Game.Session;

namespace Tavo.Game.UI;

/// <summary>The navigation handlers: runs, menus and the way out.</summary>
public sealed partial class UI
{
    public void startSinglePlayer()
    {
        game.playSound(GameCode.Sound.Button);
        game.gameType = GameCode.GameType.Normal;
        mp.type = Multiplayer.Single;
        mp.connection = Multiplayer.Connection.Offline;
        game.checkIfOnline();
        proceedStartSingle();
    }

    public void proceedStartSingle()
    {
        menuPanel?.SetActive(false);
        UIPanel2?.SetActive(false);
        UIPanel?.SetActive(true);
        // Hands over to the run-start animation, which clears the flag itself at its last step.
        // The decorative platforms do not drift while it is set.
        startingGame = true;

        // A character left over from an ended run would otherwise start the new run dead.
        if (game.character() is { isGameOver: true } leftOver)
        {
            leftOver.respawn();
        }
    }

    /// <summary>
    /// Called by animateGameAssets at the end of an offline run's animation. It does not set
    /// game.running, on which Update's background scroll and score labels depend.
    /// </summary>
    public void preStart()
    {
        tutorialPanel?.SetActive(true);
        setText(tutText, strings.gameTut);
    }

    public void startRoyalRumbleMatch()
    {
        game.playSound(GameCode.Sound.Button);
        mp.type = Multiplayer.Royal;
        // With a connection other than Offline the animation ends by starting the run directly,
        // without preStart, and updateLife draws both players' life icons.
        mp.connection = Multiplayer.Connection.Client;
        menuPanel?.SetActive(false);
        UIPanel2?.SetActive(false);
        confirmPanel?.SetActive(false);
        TournamentPanel?.SetActive(false);
        UIPanel?.SetActive(true);
        mp.spawnIndex = 0;
        startingGame = true;
    }

    public void Menu()
    {
        game.playSound(GameCode.Sound.Button);
        multiPairPanel?.SetActive(false);
        multiMenuPanel?.SetActive(false);
        UIPanel?.SetActive(false);
        UIPanel2?.SetActive(false);
        // The match fields are reset together; with the connection left at Client, updateLife
        // would go on drawing the two players' icons.
        mp.connection = Multiplayer.Connection.Offline;
        mp.type = Multiplayer.Single;
        mp.state = Multiplayer.State.Searching;
        mp.ready = false;
        mp.winner = false;
        mp.stake = 100;
        mp.pending = false;
        oppSpawned = false;
        // Update scrolls the background, writes the score and drifts the platforms only while this
        // is true.
        game.running = false;
        game.resetElements();
        menuPanel?.SetActive(true);
        setMenuText();
        mp.matchID = "";
    }

    /// <summary>
    /// Also the back key's way out of the leaderboard, tournament and multiplayer panels. Unlike
    /// Menu it leaves the stake, the ready flag and game.running as they are.
    /// </summary>
    public void mainMenu()
    {
        game.playSound(GameCode.Sound.Button);
        multiMenuPanel?.SetActive(false);
        TournamentPanel?.SetActive(false);
        lbPanel?.SetActive(false);
        menuPanel?.SetActive(true);
        mp.connection = Multiplayer.Connection.Offline;
        mp.type = Multiplayer.Single;
        setMenuText();
    }

    public void multiplayerOptions()
    {
        game.playSound(GameCode.Sound.Button);
        menuPanel?.SetActive(false);
        multiMenuPanel?.SetActive(true);
        setText(multiMenuHeaderText, strings.menuText2);
        setText(multiMenuText2, strings.multiMenuText2);
        setText(multiMenuText3, strings.multiMenuText3);
        setText(backTextMulti, strings.backText);
    }

    /// <summary>
    /// Sets no labels: it relies on multiplayerOptions having written them when the multiplayer
    /// menu was first opened.
    /// </summary>
    public void multiMenu()
    {
        game.playSound(GameCode.Sound.Button);
        OneVOnePanel?.SetActive(false);
        TournamentPanel?.SetActive(false);
        LeaguePanel?.SetActive(false);
        multiMenuPanel?.SetActive(true);
    }

    // "... is coming soon" is an Android toast; on the desktop these entries only click.
    public void oneVOneMenu() => game.playSound(GameCode.Sound.Button);

    public void royalMenu() => game.playSound(GameCode.Sound.Button);

    public void leagueMenu() => game.playSound(GameCode.Sound.Button);

    public void openTournaments()
    {
        // Tested before any panel changes, so without a connection the current screen stays as it
        // is.
        if (!fb.CheckForInternetConnection())
        {
            return;
        }

        menuPanel?.SetActive(false);
        TournamentPanel?.SetActive(true);
        Log.Log("Opening tournaments");
    }

    public void quitGame() => platform.Quit();

    // The head-to-head stake choice, bound at start-up (A10); the match itself is not offered yet.
    public void increaseBet()
    {
        game.playSound(GameCode.Sound.Button);
        // Keeps index within amounts: at the last entry, 50000, a further press only clicks and
        // redraws the same stake.
        if (index < amounts.Length - 1)
        {
            index++;
        }

        showStake();
    }

    public void reduceBet()
    {
        game.playSound(GameCode.Sound.Button);
        if (index > 0)
        {
            index--;
        }

        showStake();
    }

    public void startMulti()
    {
        game.playSound(GameCode.Sound.Button);
        OneVOnePanel?.SetActive(false);
        multiPairPanel?.SetActive(true);
    }

    /// <summary>
    /// Assigns only the state and the ready flag on mp, so no new type, connection or stake is
    /// chosen here.
    /// </summary>
    public void rematchOpponent()
    {
        mp.state = Multiplayer.State.Playing;
        game.resetElements();
        mp.ready = true;
        game.character()?.respawn();
    }

    /// <summary>A whole-number amount with thousands separators, as stakes and prizes are written.</summary>
    public static string getNaira(double amount) => amount.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects index to be inside amounts. With index 3 the stake is 1000 and the labels read
    /// "1,000", "to win 2,000" and "(+10% bet fee = 1,100)", the last figure being the stake with
    /// the tenth added.
    /// </summary>
    private void showStake()
    {
        mp.stake = amounts[index];
        setText(stakeText, getNaira(mp.stake));
        setText(info1, "to win " + getNaira(2 * mp.stake));
        setText(info2, "(+10% bet fee = " + getNaira(mp.stake * 1.1) + ")");
    }
}
