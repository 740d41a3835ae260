/*
 * Registers the platform, the run statistics and four physics Shared objects in a new scene before
 * SceneContent.Build runs, so anything the build creates can already look them up; a null platform
 * throws before a scene exists.
 */
using Tavo.Engine;
using Tavo.Game.Session;

namespace Tavo.Game;

/// <summary>The composition entry for every host: one call builds the whole game scene.</summary>
public static class GameBootstrap
{
    public static Scene CreateScene(GamePlatform platform, SceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var scene = new Scene(options);
        scene.Register(platform);
        scene.Register(new RunStatistics());
        scene.Register(new PlatformPhysics.Shared());
        scene.Register(new PlayerPhysics.Shared());
        scene.Register(new SpikePhysics.Shared());
        scene.Register(new Player2Physics.Shared());
        SceneContent.Build(scene);
        return scene;
    }
}
