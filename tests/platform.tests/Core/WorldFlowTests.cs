/*
 * Checks that the current world, its frame count, its log and the console switch follow a flow of
 * execution rather than the whole process. The field initializer begins a world before the test
 * method runs, the tests compare World.Current with it after awaits and beside rival flows, and
 * Dispose compares once more before ending it.
 */
using Updraft.Platform.Core;
using Updraft.Tests.Shared;

namespace Updraft.Platform.Tests.Core;

/// <summary>The test bases make a world in the test class's constructor and rely on it staying current through
/// the test method (across awaits) and its Dispose, while other test classes run on other threads.</summary>
public sealed class WorldFlowTests : IDisposable
{
    private readonly World _made = TestWorld.Begin();

    [Fact]
    public void The_world_made_in_the_constructor_is_current_in_the_test()
    {
        Assert.Same(_made, World.Current);
        Engine.Frame(1f / 60f);
        Assert.Equal(1, Time.frameCount);
    }

    [Fact]
    public async Task It_stays_current_across_awaits_and_in_tasks_the_test_starts()
    {
        await Task.Yield();
        Assert.Same(_made, World.Current);
        await Task.Delay(5);
        Assert.Same(_made, World.Current);
        Assert.Same(_made, await Task.Run(() => World.Current));
    }

    [Fact]
    public async Task Worlds_of_parallel_flows_keep_apart()
    {
        const int Flows = 8;
        using var start = new Barrier(Flows);
        // LongRunning asks for a thread per flow, since all eight block in the barrier until the
        // last one arrives.
        var tasks = Enumerable.Range(1, Flows).Select(n => Task.Factory.StartNew(() =>
        {
            var w = World.Begin();
            using var log = new LogCapture();
            start.SignalAndWait();
            // Frame counts differ by flow (flow 3 runs 30), so a counter or log shared between
            // them would give wrong totals.
            for (int i = 0; i < n * 10; i++)
            {
                Engine.Frame(1f / 60f);
                Log.Info($"flow {n}");
            }
            bool same = ReferenceEquals(w, World.Current);
            return (same, frames: Time.frameCount, lines: log.Infos.ToArray());
        }, TaskCreationOptions.LongRunning)).ToArray();
        var results = await Task.WhenAll(tasks);
        for (int n = 1; n <= Flows; n++)
        {
            var (same, frames, lines) = results[n - 1];
            Assert.True(same);
            Assert.Equal(n * 10, frames);
            Assert.Equal(Enumerable.Repeat($"flow {n}", n * 10), lines);
        }
        // The flows' worlds never became this test's.
        Assert.Same(_made, World.Current);
        // This flow stepped no frame, so none of the others' 360 may show here.
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public async Task A_flow_that_silences_the_console_leaves_the_other_flows_printing()
    {
        Assert.True(Log.ToConsole);
        using var silenced = new ManualResetEventSlim();
        using var checkedHere = new ManualResetEventSlim();
        var quiet = Task.Run(() =>
        {
            Log.ToConsole = false;
            silenced.Set();
            checkedHere.Wait();
            return Log.ToConsole;
        });
        // The two events hold the quiet flow between its write and its read while this flow looks
        // at the switch.
        silenced.Wait();
        bool here = Log.ToConsole;
        checkedHere.Set();
        Assert.False(await quiet);
        Assert.True(here);
    }

    public void Dispose()
    {
        Assert.Same(_made, World.Current);
        TestWorld.End();
    }
}
