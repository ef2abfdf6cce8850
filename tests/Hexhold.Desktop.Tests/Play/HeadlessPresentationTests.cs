using Hexhold.Desktop.Headless;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// The headless host leaves out what only shows while it runs unscripted, and plays everything under a script (a
/// script taps widgets where their animators slid them); the world is handed back as it came. The unscripted run
/// ends where the same match stepped with everything on ends.
/// </summary>
public sealed class HeadlessPresentationTests
{
    private static GameSession Session(int level, long seed)
    {
        var session = GameSession.Create(new SessionOptions { Level = level, Seed = seed, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        session.Start();
        return session;
    }

    [Fact]
    public void An_unscripted_run_skips_the_presentation_and_ends_where_a_full_one_does()
    {
        var session = Session(19, 4);
        var world = session.World;
        var during = new HashSet<bool>();
        int updating = 0;
        void Look() { during.Add(world.SkipPresentation); updating = world.CountUpdating(); }
        world.Stepped += Look;
        HeadlessHost.Run(session, HeadlessHost.StepsFor(30));
        world.Stepped -= Look;
        Assert.Equal(new[] { true }, during);
        Assert.False(world.SkipPresentation);

        var full = Session(19, 4);
        for (long i = 0; i < HeadlessHost.StepsFor(30); i++) full.World.Step();
        Assert.Equal(StateDump.ToJson(full.World, 4), StateDump.ToJson(world, 4));
        // What the full match updates and the headless one did not: the menu's and HUD's animators at least.
        Assert.True(full.World.CountUpdating() > updating + 5, $"the headless run updated {updating} behaviours, the full one {full.World.CountUpdating()}");
        // Handed back, the world lists them all again.
        Assert.Equal(full.World.CountUpdating(), world.CountUpdating());
    }

    [Fact]
    public void A_scripted_run_plays_the_presentation()
    {
        var (session, player) = GameSpeedDeterminismTests.Start();
        var during = new HashSet<bool>();
        void Look() => during.Add(session.World.SkipPresentation);
        session.World.Stepped += Look;
        HeadlessHost.Run(session, 60, player);
        session.World.Stepped -= Look;
        Assert.Equal(new[] { false }, during);
    }
}
