/*
 * Drives the dispatcher of a test engine from the test's own thread, which counts as the game
 * thread, and from short-lived second threads. Work goes in through Enqueue and runs either on a
 * direct Pump or during a host step, and the lists filled by that work show when, where and in
 * what order it ran.
 */
using Strikeline.Platform;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.EngineTests;

/// <summary>The main-thread dispatcher: any thread hands work in, only the game thread runs it, in order.</summary>
public class DispatcherTests
{
    /// <summary>
    /// Join holds the caller until the action has finished, so the asserts that follow see its full
    /// effect.
    /// </summary>
    private static void OnAnotherThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Work_handed_in_from_another_thread_runs_on_the_game_thread_in_order_when_pumped()
    {
        using var host = new TestHost();
        var dispatcher = MainThreadDispatcher.Of(host.Engine);
        var ran = new List<(int Item, int Thread)>();
        OnAnotherThread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // A copy per turn: closures over i itself would share one variable and see 3 by
                // the time they are pumped.
                int item = i;
                dispatcher.Enqueue(() => ran.Add((item, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Empty(ran);
        Assert.Equal(3, dispatcher.Pending);
        Assert.Equal(3, dispatcher.Pump());
        Assert.Equal([0, 1, 2], ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void The_frame_pumps_and_work_queued_by_pumped_work_waits_for_the_next_pump()
    {
        using var host = new TestHost();
        var dispatcher = MainThreadDispatcher.Of(host.Engine);
        var ran = new List<string>();
        dispatcher.Enqueue(() =>
        {
            ran.Add("first");
            // Queued while the first step is pumping, so it must wait for the second step;
            // otherwise work that requeues itself could hold up a frame forever.
            dispatcher.Enqueue(() => ran.Add("second"));
        });
        host.Step();
        Assert.Equal(["first"], ran);
        host.Step();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void Only_the_game_thread_may_pump()
    {
        using var host = new TestHost();
        var dispatcher = MainThreadDispatcher.Of(host.Engine);
        bool ran = false;
        dispatcher.Enqueue(() => ran = true);
        Exception? refused = null;
        // The exception is caught on the other thread, because one left unhandled there would end
        // the test process.
        OnAnotherThread(() => refused = Record.Exception(() => dispatcher.Pump()));
        Assert.IsType<InvalidOperationException>(refused);
        Assert.False(ran);
        Assert.True(dispatcher.IsGameThread);
    }
}
