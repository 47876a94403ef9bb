/*
 * Drives the game-over event and the menu, pause and cursor components that share one hub object,
 * using a headless keyboard instead of a real one. The nested Hub builds that object, steps the
 * host once so start-up behaviour runs, and then offers Escape to press the key and State to read
 * the outcome as one tuple. Listener stands for outside code that subscribes to the game-over
 * event while it is enabled. The last test checks the static references that other game code reads
 * after one step.
 */
using Strikeline.Game.Missions;
using Strikeline.Platform;
using Strikeline.Platform.Input;
using Strikeline.Tests.Support;
using Xunit;

namespace Strikeline.Tests.Missions;

public class GameHubTests
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// Must be set before the component is enabled, because OnEnabled dereferences it. The test
        /// therefore assigns it in the configure callback of Create, not after Create returns.
        /// </summary>
        public GameManager_Master? Hub;
        public int Calls;

        protected internal override void OnEnabled() => Hub!.GameOverEvent += Heard;

        protected internal override void OnDisabled() => Hub!.GameOverEvent -= Heard;

        private void Heard() => Calls++;
    }

    private sealed class Hub
    {
        /// <summary>
        /// With withMenu false the menu object still exists, so State stays readable, but the
        /// toggle component has no reference to it.
        /// </summary>
        public Hub(TestHost host, bool withMenu = true)
        {
            Host = host;
            Device = (HeadlessInputBackend)InputService.Of(host.Engine).Backend;
            using (host.Engine.Construct())
            {
                var obj = new SceneObject("GameManager");
                Master = obj.AddComponent<GameManager_Master>();
                Menu = new SceneObject("Menu");
                // The menu starts hidden, so a shown menu after the first step is the work of the
                // components and not of this setup.
                Menu.SetActive(false);
                Toggle = obj.AddComponent<GameManager_ToggleMenu>();
                if (withMenu) Toggle.menu = Menu;
                Pause = obj.AddComponent<GameManager_TogglePause>();
                Cursor = obj.AddComponent<GameManager_ToggleCursor>();
            }
            // Tests start from the state after this step: with a menu assigned it is (true, 0,
            // false), so a test that wants a running game has to call Escape first.
            host.Step();
        }

        public TestHost Host { get; }
        public HeadlessInputBackend Device { get; }
        public GameManager_Master Master { get; }
        public SceneObject Menu { get; }
        public GameManager_ToggleMenu Toggle { get; }
        public GameManager_TogglePause Pause { get; }
        public GameManager_ToggleCursor Cursor { get; }

        /// <summary>
        /// Press and release get a step of their own, so the key is up again on return and a
        /// following call counts as a new press rather than a held key.
        /// </summary>
        public void Escape()
        {
            Device.Press(Key.Escape);
            Host.Step();
            Device.Release(Key.Escape);
            Host.Step();
        }

        /// <summary>Menu shown, time scale, pointer captured.</summary>
        public (bool, float, bool) State => (Menu.ActiveSelf, Host.Engine.Time.Scale, InputService.Of(Host.Engine).CursorLocked);
    }

    [Fact]
    public void Game_over_counts_only_with_a_listener_and_a_disabled_listener_is_not_called()
    {
        using var host = new TestHost();
        var master = new SceneObject("GameManager").AddComponent<GameManager_Master>();
        // Nobody has subscribed yet, so the call must leave isGameOver false; the flag is set only
        // by the later call, when a listener is there.
        master.CallEventGameOver();
        Assert.False(master.isGameOver);

        var a = SceneObject.Create<Listener>("A", configure: l => l.Hub = master);
        var b = SceneObject.Create<Listener>("B", configure: l => l.Hub = master);
        // Disabling runs OnDisabled, which removes the handler before the second call. Listener a
        // then counts 1 and b stays at 0.
        b.Enabled = false;
        master.CallEventGameOver();
        Assert.True(master.isGameOver);
        Assert.Equal(1, a.Calls);
        Assert.Equal(0, b.Calls);
    }

    [Fact]
    public void Escape_three_times_shows_and_hides_the_menu_pausing_and_releasing_the_pointer_with_it()
    {
        using var host = new TestHost();
        var hub = new Hub(host);
        Assert.Equal((true, 0f, false), hub.State); // shown and paused at start
        hub.Escape();
        Assert.Equal((false, 1f, true), hub.State);
        hub.Escape();
        Assert.Equal((true, 0f, false), hub.State);
        hub.Escape();
        Assert.Equal((false, 1f, true), hub.State);
        Assert.False(hub.Master.isMenuOn);
    }

    [Theory]
    [InlineData("inventory")]
    [InlineData("game over")]
    public void Escape_does_nothing_while_the_inventory_view_is_on_or_the_game_is_over(string why)
    {
        using var host = new TestHost();
        var hub = new Hub(host);
        // Closes the menu that start-up opened, so the state saved below is that of a running
        // game: (false, 1, true).
        hub.Escape();
        if (why == "inventory") hub.Master.isInventoryUIOn = true;
        else hub.Master.isGameOver = true;
        var before = hub.State;
        hub.Escape();
        hub.Escape();
        Assert.Equal(before, hub.State);
    }

    [Fact]
    public void Game_over_shows_the_menu_and_a_missing_menu_is_only_warned_about()
    {
        using var host = new TestHost();
        var hub = new Hub(host);
        // The menu is closed first, so that the shown menu and stopped time asserted next can only
        // come from the game-over event.
        hub.Escape();
        hub.Master.CallEventGameOver();
        Assert.Equal((true, 0f, false), hub.State);

        using var other = new TestHost();
        var log = new MemoryLogSink();
        // The sink has to be attached before the Hub is built, since its constructor already
        // performs the step during which the missing menu can be reported.
        other.Engine.Logger.AddSink(log);
        var bare = new Hub(other, withMenu: false);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("menu object", StringComparison.Ordinal));
        // Without a menu nothing is paused at start: time keeps running at 1 and isMenuOn stays
        // false, unlike the normal start at scale 0.
        Assert.Equal(1f, other.Engine.Time.Scale);
        Assert.False(bare.Master.isMenuOn);
    }

    [Fact]
    public void The_references_publish_the_tags_and_the_player_for_the_running_game()
    {
        using var host = new TestHost();
        // The hero is named differently from its tag, so finding it shows that the lookup goes by
        // the tag "Player". It must exist before the step that fills the static fields.
        var player = new SceneObject("Hero") { Tag = "Player" };
        new SceneObject("GameManager").AddComponent<GameManager_References>();
        host.Step();
        Assert.Equal("Player", GameManager_References._playerTag);
        Assert.Equal("Enemy", GameManager_References._enemyTag);
        Assert.Same(player, GameManager_References._player);
    }
}
