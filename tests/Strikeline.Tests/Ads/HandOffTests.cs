/*
 * Checks that ad callbacks raised on a worker thread reach the game only through
 * MainThreadDispatcher. The first test walks one report through its stages by hand: held by the
 * callback thread, queued in the dispatcher, then applied by Pump. The second plays loads, shows
 * and rewards from start to end with a store, an analytics output and a log sink that each note
 * the calling thread. These helpers lock or use Interlocked because a failing run would call them
 * from several threads.
 */
using Strikeline.Game.Ads;
using Strikeline.Platform;
using Strikeline.Platform.Sdk;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Ads;

/// <summary>The SDKs report on their own thread; nothing of the game is touched until the game thread takes the report.</summary>
public class HandOffTests
{
    /// <summary>A preference store that notes every read and write made off the thread it was made on.</summary>
    private sealed class ThreadCheckedStore : PreferenceStoreBase, IPreferenceStore
    {
        /// <summary>
        /// Taken when the store is built, so the store must be built on the thread that later steps
        /// the engine.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        /// <summary>
        /// Counts calls from other threads. It is raised with Interlocked so that concurrent ones
        /// aren't lost.
        /// </summary>
        public int OffThread;

        private void Check()
        {
            if (Environment.CurrentManagedThreadId != _thread) Interlocked.Increment(ref OffThread);
        }

        /// <summary>
        /// Saves nothing; it only checks which thread asks for the save.
        /// </summary>
        protected override void Persist() => Check();

        /// <summary>
        /// Naming IPreferenceStore again on this class sends interface calls to these explicit
        /// methods instead of the inherited ones. Inside them, the plain HasKey, GetInt and
        /// GetString bind to the base class, so they check and then delegate without calling
        /// themselves.
        /// </summary>
        bool IPreferenceStore.HasKey(string key)
        {
            Check();
            return HasKey(key);
        }

        int IPreferenceStore.GetInt(string key, int fallback)
        {
            Check();
            return GetInt(key, fallback);
        }

        string IPreferenceStore.GetString(string key, string fallback)
        {
            Check();
            return GetString(key, fallback);
        }
    }

    /// <summary>Analytics lines, each with the thread that wrote it.</summary>
    private sealed class ThreadNotingOutput : IAnalyticsOutput
    {
        /// <summary>
        /// Also serves as the lock object for writes that may come from several threads.
        /// </summary>
        public readonly List<int> Threads = new();
        public long Dropped => 0;

        public bool Write(string line)
        {
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            return true;
        }
    }

    [Fact]
    public void Reports_raised_on_the_worker_change_nothing_until_the_game_thread_takes_them()
    {
        using var rig = new AdRig().Start();
        // Steps the host directly, since rig.Frames and rig.Seconds would run the worker after
        // each frame and the reports would not stay held.
        rig.Host.StepSeconds(1.2f);
        // The video network has answered its loads by now, but only on its thread: the reports wait there.
        Assert.True(rig.Held.Held > 0);
        Assert.False(rig.Video.isInitialized);
        var dispatcher = MainThreadDispatcher.Of(rig.Engine);

        // Moves the reports from the held callbacks to the dispatcher's queue. They are now
        // pending, but neither the adapter's state nor the log has changed.
        rig.Held.RunOnWorker();
        Assert.True(dispatcher.Pending > 0);
        Assert.False(rig.Video.isInitialized);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Line.Contains("Video network initialised", StringComparison.Ordinal));

        // Called by hand in place of the next frame, so that this step alone is seen to apply the
        // reports.
        dispatcher.Pump();
        Assert.True(rig.Video.isInitialized);
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void A_whole_run_of_loads_shows_and_rewards_touches_the_store_the_log_and_analytics_on_the_game_thread_only()
    {
        var store = new ThreadCheckedStore();
        using var rig = new AdRig(prefs: store, secondLaunch: true).InScene(Strikeline.Game.Menus.MainUIController.SceneName);
        var output = new ThreadNotingOutput();
        // Replaces the rig's own output before Start(), so the managers' first lines are noted
        // too. From here on rig.Events() gets no new lines.
        AnalyticsLines.Of(rig.Engine).Output = output;
        int game = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        rig.Engine.Logger.AddSink(new ThreadSink(threads));
        rig.Start();

        rig.Until(() => rig.Primary.rAdStaus == Google_MobileAds.AdLoadStatus.Loaded && rig.Video.rewardedAdReady);
        // An ad may already have come up in the menu scene, and one left open would make the shows
        // below be refused.
        if (rig.FullScreen != null) rig.CloseAd(watch: false);
        int coins = rig.Coins;
        rig.Primary.ShowAdmobRewardedVideo("FreeCash");
        rig.CloseAd(watch: true);
        // This second rewarded video is closed at once, unwatched, so it must pay nothing.
        rig.Video.ShowRewardedAd("FreeCash");
        rig.Frames(1);
        rig.CloseAd(watch: false);
        rig.Orchestrator.ShowMissionCompleteAd(0);
        rig.Frames(1);
        rig.CloseAd(watch: false);
        rig.Seconds(8f);

        // The 200 comes from the one video watched to its end.
        Assert.Equal(coins + 200, rig.Coins);
        Assert.Equal(0, store.OffThread);
        Assert.All(output.Threads, t => Assert.Equal(game, t));
        Assert.Equal([game], threads);
        // Assert.All passes on an empty list, so this makes sure that lines were written at all.
        Assert.True(output.Threads.Count > 10);
    }

    private sealed class ThreadSink(HashSet<int> threads) : ILogSink
    {
        public void Write(LogLevel level, string line)
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
