/*
 * Checks that random draws are repeatable and stay within their ranges, first on GameRandom alone
 * and then through whole scenes whose start state comes from Scene.Random. The seeds are fixed, so
 * a failure can be reproduced. The range tests sample many draws and check the bounds on each one.
 */
using System.Numerics;

namespace Tavo.Engine.Tests;

public sealed class RandomTests
{
    [Fact]
    public void The_same_seed_replays_the_same_sequence_and_another_seed_does_not()
    {
        static List<double> Draw(int seed)
        {
            var r = new GameRandom(seed);
            var list = new List<double>();
            for (int i = 0; i < 50; i++)
            {
                // Mixes the three kinds of draw so that their order and their effect on the shared
                // generator state are compared too.
                list.Add(r.Range(25, 39));
                list.Add(r.Range(0f, 1f));
                list.Add(r.NextDouble());
            }

            return list;
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Fact]
    public void Two_scenes_with_one_seed_stepped_side_by_side_replay_the_same_run()
    {
        var a = TestScenes.Create(seed: 5);
        var b = TestScenes.Create(seed: 5);
        var balls = new[] { Build(a.Scene), Build(b.Scene) };

        // Stepping the scenes in turn would expose state shared between them, which running one
        // after the other could hide.
        for (int frame = 0; frame < 300; frame++)
        {
            a.Host.RunFrames(1);
            b.Host.RunFrames(1);
        }

        Assert.Equal(balls[0].Position, balls[1].Position);
        // An equal next draw shows that both runs used up the same number of random values.
        Assert.Equal(a.Scene.Random.NextDouble(), b.Scene.Random.NextDouble());

        static GameObject Build(Scene scene)
        {
            TestScenes.Box(scene, "floor", new Vector2(360, 50), new Vector2(700, 20), null);
            var ball = TestScenes.Ball(scene, "ball", new Vector2(scene.Random.Range(100f, 600f), 900), 20, 0.7f);
            ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(scene.Random.Range(-300, 300), 0);
            return ball;
        }
    }

    [Theory]
    [InlineData(25, 39)]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(5, 5)]
    public void Integer_ranges_include_both_ends_and_nothing_outside(int min, int max)
    {
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }

        // Every value must turn up, including both ends: 25 to 39 has 15 values, and 5 to 5 has
        // one.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Fact]
    public void Float_ranges_stay_on_the_closed_range_and_doubles_below_one()
    {
        var r = new GameRandom(9);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(r.Range(2.5f, 3f), 2.5f, 3f);
            // InRange includes its upper bound, so a figure just under one stands in for "below
            // 1".
            Assert.InRange(r.NextDouble(), 0.0, 0.9999999999);
        }
    }
}
