/*
 * Runs the replay command in process on a small recording that stores speed 2 and switches to 3 at
 * 0.1 s, and checks which speed the world plays at. A hooked window receives the parsed options
 * and steps the world itself, so the speed can be read before the first step and after the last. A
 * speed given on the command line pins the value, while bad values and a headless run are refused
 * as usage errors.
 */
using Hexhold.Desktop.Cli;
using Hexhold.Desktop.Window;

namespace Hexhold.Desktop.Tests.Cli;

public sealed class ReplaySpeedTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private const string Recording = "# hexhold-replay level=0 seed=1\n# hexhold-settings {\"GameSpeed\":2}\nat 0.1 speed 3\nat 0.2 tap 1 1\n# hexhold-end steps=30\n";

    [Theory]
    [InlineData(null, false, 2)]   // the recorded speeds: the stored 2, then the line's 3 when it comes
    [InlineData("1", true, 1)]
    [InlineData("3", true, 3)]
    public void A_replay_in_the_window_plays_the_recorded_speeds_or_the_one_asked_for(string? speed, bool pinned, int atStart)
    {
        var rec = _fx.Write("r.replay", Recording);
        DesktopOptions? seen = null;
        int speedAtStart = 0;
        var hooks = _fx.Hooks(o =>
        {
            seen = o;
            speedAtStart = o.World!.Speed.Value;
            // BeforeStep has to run ahead of each Step so that due events reach the world; thirty
            // steps cover 0.5 s, well past the speed line at 0.1 s.
            for (int i = 0; i < 30; i++) { o.BeforeStep!(o.World); o.World.Step(); }
            return 0;
        });
        var args = speed == null ? new[] { "replay", rec } : new[] { "replay", rec, "--speed", speed };
        var (exit, _, stderr) = _fx.RunWith(hooks, args);
        Assert.True(exit == 0, stderr);
        Assert.Equal((pinned, atStart), (seen!.World!.Speed.Pinned, speedAtStart));
        // Pinned at 1, the world ignores the recorded change to 3. Pinned at 3 it would end at 3
        // either way, so the tuple above is what proves that case.
        Assert.Equal(pinned ? atStart : 3, seen.World.Speed.Value);
    }

    [Theory]
    [InlineData("4", "--speed must be 3 or less")]
    [InlineData("0", "--speed must be 1 or more")]
    [InlineData("fast", "--speed takes a whole number, not 'fast'")]
    public void A_speed_out_of_range_is_a_usage_error(string speed, string message)
    {
        var rec = _fx.Write("r.replay", Recording);
        var (exit, _, stderr) = _fx.Run("replay", rec, "--speed", speed);
        Assert.Equal(CliApp.ExitUsage, exit);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void A_headless_replay_refuses_a_speed()
    {
        var rec = _fx.Write("r.replay", Recording);
        var (exit, _, stderr) = _fx.Run("replay", rec, "--headless", "--speed", "2");
        Assert.Equal(CliApp.ExitUsage, exit);
        Assert.Equal("hexhold: --speed is for watching in the window; --headless runs as fast as it can (see 'hexhold --help')", stderr.Trim());
    }
}
