using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Audio;

namespace Hexhold.Desktop.Tests.Sound;

/// <summary>
/// The real window on a real sound device: a private PulseAudio server with a null sink stands in for
/// the speakers, and what reaches the sink is recorded and measured with sox.
/// </summary>
[Collection("Window")]
public sealed class HeardWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-heard-" + Guid.NewGuid().ToString("N"));

    public HeardWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SoundWindowFact]
    public void At_PLAY_the_match_window_is_heard_with_the_start_sound_over_the_music_and_nothing_clips()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var server = NullSinkServer.Shared;
        // libpulse reads these from the native environment when the window opens its device.
        foreach (var (k, v) in server.ClientEnv()) XDisplay.SetNativeEnv(k, v);

        var session = GameSession.Create(new SessionOptions { Level = 3, Seed = 1, ContentDir = Play.ShippedContent.Dir, ProfileDir = Path.Combine(_dir, "profile") });
        var script = Script.Parse("at 0.5 widget b_play", "heard.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(script);
        var world = session.World;
        GameManager Gm() => world.Find("GameManager")!.GetComponent<GameManager>()!;

        // Listening starts at PLAY; the start sound is over after 1.5 s, and what plays from then on is the music alone.
        const double ListenFor = 6, MusicAloneAfter = 2.5;
        double playedAt = -1;
        NullSinkServer.Recording? rec = null;
        var warnings = new List<string>();
        int exit;
        try
        {
            exit = DesktopHost.Run(new DesktopOptions
            {
                World = world, ContentDir = session.ContentDir, Audio = true, ClipSource = SoundBank.Pcm, Warn = warnings.Add,
                StepsPerFrame = 1,
                BeforeStep = _ => player.BeforeStep(),
                QuitWhen = w =>
                {
                    double now = w.Clock.UnscaledTime;
                    if (playedAt < 0 && Gm().GameStarted)
                    {
                        playedAt = now;
                        rec = server.Record(Path.Combine(_dir, "heard.raw"));
                    }
                    // Each step is one frame of at least 1/60 s, so the recorder hears at least ListenFor seconds.
                    return (playedAt >= 0 && now >= playedAt + ListenFor) || now > 30;
                },
            });
        }
        finally { rec?.Stop(); }

        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        Assert.DoesNotContain(warnings, w => w.Contains("audio device", StringComparison.Ordinal));
        Assert.True(playedAt >= 0, "PLAY did not start the match");
        Assert.NotNull(rec);
        var source = world.Find("SoundManager")!.GetComponent<AudioSource>()!;
        Assert.StartsWith("music", source.Clip!.Name);

        var all = SoxStat.Of(rec!.Path);
        var music = SoxStat.Of(rec.Path, "trim", MusicAloneAfter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The recorder takes a moment to connect; what it heard still runs well past the start sound.
        Assert.True(all.Seconds >= MusicAloneAfter + 1, $"only {all.Seconds:0.00} s were recorded");
        // Silence on a null sink is exactly 0; the music sits well above it, and the start sound over the music stays below full scale.
        Assert.True(music.RmsAmplitude > 0.005, $"the music did not reach the sink: RMS {music.RmsAmplitude:0.0000}, peak {music.MaxAmplitude:0.0000}");
        Assert.True(all.MaxAmplitude > music.MaxAmplitude, $"the start sound was not heard over the music: {all.MaxAmplitude:0.0000} vs {music.MaxAmplitude:0.0000}");
        Assert.True(all.MaxAmplitude < 0.99, $"the mix clipped: peak {all.MaxAmplitude:0.0000}");
    }
}
