/*
 * Creates platforms, pickups and blades under the panel and counts them in the run statistics. In
 * a single run spawnPlatforms draws a kind and an x on the spot; in multiplayer
 * setMultiplayerSpawns fills a list beforehand and spawnMultiplayerPlatforms works through it. The
 * once-a-second tick adds blades and, when the last platform has risen too far, a backup. The
 * counters spikeInterval and healthInterval carry the spacing rules from one call to the next.
 */
using System.Globalization;
using System.Numerics;
using Tavo.Engine;

namespace Tavo.Game.Session;

/// <summary>The spawner: what enters the screen next, and where.</summary>
public sealed partial class GameCode
{
    /// <summary>A random platform x from a 1/8.5 to a 1/1.18 of the screen width.</summary>
    public float randomPlatformX()
    {
        var w = (double)Scene.ScreenWidth;
        // On a screen 720 wide this is about 84.7 to 610.2, the same range setMultiplayerSpawns
        // uses.
        return Random.Range((float)(w / 8.5), (float)(w / 1.18));
    }

    /// <summary>Creates a world object from its template under the "Panel" object.</summary>
    public GameObject createPlatform(GameObject template, Vector2 position) =>
        Scene.Instantiate(template, position, panel);

    public void spawnPlatforms()
    {
        var k = Random.Range(0, 4);
        spikeInterval++;
        var kind = drawnKind(k);
        var x = randomPlatformX();

        var last = platforms.lastPlatform;
        if (last is null || last.IsDestroyed)
        {
            return;
        }

        // Keeps platforms apart: on a screen 1280 high the last one must have risen about 213
        // before another may follow. The kind is drawn before this check, so a refused call still
        // moves spikeInterval on.
        if (last.Position.Y < Scene.ScreenHeight / 6)
        {
            Log.Log("Overdo");
            return;
        }

        createPlatform(templateOf(kind), new Vector2(x, 0));
        count(kind);
        if (kind == PlatformKind.Spikes)
        {
            return;
        }

        var c = Random.Range(0, 29);
        healthInterval++;
        // A life needs at least 31 platforms other than spikes since the last one, then a 1 in 30
        // draw, then a 1 in 7 draw. If only the last draw fails, healthInterval is kept, so a
        // later platform can try again, but this one gets no gem either.
        if (c == 1 && healthInterval >= 31)
        {
            if (Random.Range(0, 6) == 1)
            {
                createPlatform(health!, new Vector2(x, health!.LocalScale.Y * SceneContent.LifePixels));
                stats.health++;
                healthInterval = 0;
                Log.Log("Spawn Health");
            }
            else
            {
                Log.Log("Don't Spawn Health");
            }

            return;
        }

        // Values 0 to 3 of 30 give a gem; 1 gets here only while healthInterval is below 31.
        if (c <= 3 && isOnline)
        {
            createPlatform(gemObject!, new Vector2(x, gemObject!.LocalScale.Y * SceneContent.GemPixels));
            stats.gem++;
            Log.Log("Spawn Gem");
        }
    }

    public void spawnMultiplayerPlatforms(int item)
    {
        // Past the end the list starts over, so a match can outlast the prepared spawns.
        if (mp.spawnIndex >= mp.objSpawns.Count)
        {
            mp.spawnIndex = 0;
        }

        if (mp.objSpawns.Count == 0)
        {
            return;
        }

        var entry = mp.objSpawns[mp.spawnIndex];
        var kind = item == 1 ? PlatformKind.Plain : entry.ID switch
        {
            "breakPlatform" => PlatformKind.Break,
            "spikes" => PlatformKind.Spikes,
            _ => PlatformKind.Plain,
        };
        // Stored x values are for a screen 720 wide and are scaled here: 360 becomes 540 on a
        // screen 1080 wide.
        createPlatform(templateOf(kind), new Vector2(entry.X / 720f * Scene.ScreenWidth, 0));
        count(kind);
        mp.spawnIndex++;
    }

    public void setMultiplayerSpawns()
    {
        Log.Log("Creating spawns");
        mp.objSpawns.Clear();
        for (var entry = 1; entry <= mp.spawnAmount; entry++)
        {
            var k = Random.Range(0, 4);
            spikeInterval++;
            var id = drawnKind(k) switch
            {
                PlatformKind.Break => "breakPlatform",
                PlatformKind.Spikes => "spikes",
                _ => "platform",
            };
            mp.objSpawns.Add(new Spawn(id, Random.Range(84.70588f, 610.1695f), false));
        }

        Log.Log("Created " + mp.objSpawns.Count.ToString(CultureInfo.InvariantCulture) + " spawns");
    }

    private void spawnBlades()
    {
        // The first blade comes at bladeStart, which Start sets to four intervals: with an
        // interval of 30, at scores 120, 150, 180 and so on.
        if (score % bladeInterval == 0 && score >= bladeStart)
        {
            // Only the y of 0 matters, since the blade's own Start replaces x.
            createPlatform(blades!, Vector2.Zero);
            stats.blades++;
        }
    }

    private void spawnBackupPlatform()
    {
        var last = platforms.lastPlatform;
        // The backup fills a gap that is already a third of the screen high, and is a plain
        // platform so that it can be landed on.
        if (last is null || last.IsDestroyed || last.Position.Y >= Scene.ScreenHeight / 3)
        {
            createPlatform(platform!, new Vector2(randomPlatformX(), 0));
            stats.backup++;
            Log.Log("Calling Home Backup");
        }
        else
        {
            Log.Log(last.Position.Y.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The kind for a draw k of 0 to 4, with the no-two-spikes rule on <see cref="spikeInterval"/>.</summary>
    private PlatformKind drawnKind(int k)
    {
        if (k == 2)
        {
            return PlatformKind.Break;
        }

        // The caller raises spikeInterval before each draw. After spikes it is 0, so the next draw
        // sees 1 and a k of 1 gives a plain platform; the draw after that sees 2 and may give
        // spikes again.
        if (k == 1 && spikeInterval >= 2)
        {
            spikeInterval = 0;
            return PlatformKind.Spikes;
        }

        return PlatformKind.Plain;
    }

    private GameObject templateOf(PlatformKind kind) => kind switch
    {
        PlatformKind.Break => breakPlatform!,
        PlatformKind.Spikes => spikes!,
        _ => platform!,
    };

    private void count(PlatformKind kind)
    {
        switch (kind)
        {
            case PlatformKind.Break: stats.breakPlatform++; break;
            case PlatformKind.Spikes: stats.spikes++; break;
            default: stats.platform++; break;
        }
    }

    private enum PlatformKind
    {
        Plain,
        Break,
        Spikes,
    }
}
