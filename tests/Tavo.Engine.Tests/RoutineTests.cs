/*
 * Checks when routines start, resume and stop. A routine is an iterator whose yields say what to
 * wait for: null for the next frame, WaitSeconds for engine time, WaitUntil for a condition.
 * StartRoutine runs the body up to its first yield before it returns, and later frames of the host
 * resume it. The tests record steps or counts in lists and compare them with frame numbers.
 */
namespace Tavo.Engine.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_on_later_frames_and_the_engine_clock()
    {
        var (scene, host, _) = TestScenes.Create();
        var steps = new List<string>();
        bool flag = false;

        IEnumerator<IYield?> Body()
        {
            steps.Add($"start@{scene.Time.frameCount}");
            yield return null;
            steps.Add($"next@{scene.Time.frameCount}");
            yield return new WaitSeconds(0.5f);
            steps.Add($"waited@{scene.Time.time:0.00}");
            yield return new WaitUntil(() => flag);
            steps.Add($"flag@{scene.Time.frameCount}");
        }

        var routine = scene.StartRoutine(Body());
        Assert.Equal(["start@0"], steps);

        host.RunFrames(1);
        Assert.Equal(["start@0", "next@1"], steps);

        // The wait began on frame 1, at about 0.017 s, so it ends near 0.517 s; this stops short
        // of that and the next run passes it.
        host.RunSeconds(0.45f);
        Assert.Equal(2, steps.Count);
        host.RunSeconds(0.1f);
        Assert.Equal("waited@0.52", steps[2]); // the first frame at or after 0.5 s past frame 1

        host.RunFrames(5);
        Assert.False(routine.IsDone);
        // Changed between frames, so the condition is first seen as true on the next one.
        flag = true;
        int frame = scene.Time.frameCount;
        host.RunFrames(1);
        Assert.Equal($"flag@{frame + 1}", steps[3]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void A_routine_started_in_Update_waits_for_the_next_frame_and_stops_with_its_object()
    {
        var (scene, host, _) = TestScenes.Create();
        var owner = scene.CreateObject("owner").AddComponent<Ticker>();

        host.RunFrames(4);
        // Started in frame 1's Update: the body ran at once, then resumed once per later frame.
        Assert.Equal([1, 2, 3, 4], owner.Ticks);

        scene.Destroy(owner.gameObject);
        host.RunFrames(3);
        Assert.Equal(4, owner.Ticks.Count);
        // Tick never returns by itself, so IsDone can only come from the destroyed owner.
        Assert.True(owner.Routine!.IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_while_others_go_on()
    {
        var (scene, host, log) = TestScenes.Create();
        int good = 0;

        IEnumerator<IYield?> Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator<IYield?> Good()
        {
            while (true)
            {
                good++;
                yield return null;
            }
        }

        var bad = scene.StartRoutine(Bad());
        scene.StartRoutine(Good());
        host.RunFrames(3);

        Assert.True(bad.IsDone);
        // One count from the start call plus one for each of the three frames, so the other
        // routine's exception cost this one nothing.
        Assert.Equal(4, good);
        Assert.Contains(log.Lines, l => l.Contains("routine broke"));
    }

    private sealed class Ticker : Behaviour
    {
        public List<int> Ticks = [];

        public Routine? Routine;

        protected internal override void Update()
        {
            // Started once and kept; without the null check each Update would start another loop
            // and add extra ticks.
            Routine ??= StartRoutine(Tick());
        }

        private IEnumerator<IYield?> Tick()
        {
            while (true)
            {
                Ticks.Add(Time.frameCount);
                yield return null;
            }
        }
    }
}
