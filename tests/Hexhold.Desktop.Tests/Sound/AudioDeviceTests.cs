/*
 * Checks the sound output from two sides: the limiter that keeps a loud mix below full scale, and
 * the game's start without a usable sound device. The limiter tests call MixLimiter directly,
 * first with single values and then with a buffer summed from a shipped scene's sounds. The device
 * test starts the built game as a separate process, with an environment that leads its sound
 * libraries nowhere, and reads its error output. Its files live in a temporary folder created by
 * the constructor and removed by Dispose.
 */
using System.Diagnostics;
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;
using Hexhold.Game.Audio;

namespace Hexhold.Desktop.Tests.Sound;

public sealed class MixLimiterTests
{
    /// <summary>
    /// The knee itself is among the values, so it still belongs to the unchanged range.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.55f)]
    [InlineData(MixLimiter.Knee)]
    public void A_mix_below_the_knee_passes_unchanged(float x) => Assert.Equal(x, MixLimiter.Apply(x));

    [Fact]
    public void Louder_mixes_bend_smoothly_below_full_scale_and_keep_their_order_and_sign()
    {
        float last = MixLimiter.Knee;
        // Each output is compared with the one before, starting from the knee. Equal neighbours
        // are allowed, since the curve may flatten near the ceiling until floats no longer tell
        // them apart.
        for (float x = MixLimiter.Knee + 0.01f; x < 16f; x += 0.01f)
        {
            float y = MixLimiter.Apply(x);
            Assert.True(y <= MixLimiter.Ceiling && y >= last, $"{x} -> {y} (after {last})");
            Assert.Equal(-y, MixLimiter.Apply(-x));
            last = y;
        }
        // Just past the knee the curve still rises almost one for one: no audible corner.
        Assert.InRange((MixLimiter.Apply(MixLimiter.Knee + 0.01f) - MixLimiter.Knee) / 0.01f, 0.98f, 1f);
        // A NaN sample must come out as silence.
        Assert.Equal(0f, MixLimiter.Apply(float.NaN));
    }

    [Fact]
    public void Every_sound_of_a_shipped_scene_at_once_over_the_music_stays_under_full_scale_through_the_limiter()
    {
        var library = new ContentLibrary(Play.ShippedContent.Dir, new[] { typeof(GameAssembly).Assembly });
        var world = new World(seed: 1);
        world.Scenes.Source = library;
        world.Scenes.LoadNow("5");
        var sm = world.Find("GameManager")!.GetComponent<GameManager>()!.soundManager!;
        var parts = sm.hits.Concat(sm.moves).Concat(sm.other).Select(s => (SoundBank.Get(s.Clip!.Name).Samples, s.Volume)).ToList();
        // The music is reduced to one number, the highest peak among its tracks times the source's
        // volume, so the test need not know which moment of it meets the sounds.
        float music = sm.music.Max(c => SoundBank.Get(c.Name).Samples.Max(MathF.Abs)) * sm.GetComponent<AudioSource>()!.Volume;
        var buffer = new float[parts.Max(p => p.Samples.Length)];
        foreach (var (samples, vol) in parts)
            for (int i = 0; i < samples.Length; i++) buffer[i] += samples[i] * vol;
        // Music is added away from zero to get the worst case: with music at 0.3, a sample of 0.9
        // becomes 1.2 and one of -0.9 becomes -1.2.
        for (int i = 0; i < buffer.Length; i++) buffer[i] += buffer[i] >= 0 ? music : -music;
        // Measured before Process, which overwrites the buffer in place.
        float before = buffer.Max(MathF.Abs);
        MixLimiter.Process(buffer);
        Assert.True(before > 1f, $"the pile-up peaks at only {before}; this checks nothing");
        Assert.True(buffer.Max(MathF.Abs) < 1f);
    }
}

/// <summary>The window on a machine without a sound device, as a player launches it.</summary>
[Collection("Window")]
public sealed class NoAudioDeviceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-nodevice-" + Guid.NewGuid().ToString("N"));

    public NoAudioDeviceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [WindowFact]
    public void Without_a_sound_device_the_game_prints_one_warning_and_none_of_the_sound_librarys_noise()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "hexhold.exe" : "hexhold");
        Assert.True(File.Exists(exe), $"the game is not next to the tests: {exe}");
        var emptyAlsa = Path.Combine(_dir, "alsa.conf");
        File.WriteAllText(emptyAlsa, "");
        var pulseConf = Path.Combine(_dir, "client.conf");
        // Without this line the Pulse client could start a server of its own when it finds none.
        File.WriteAllText(pulseConf, "autospawn = no\n");

        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--level", "1", "--seed", "1", "--profile", Path.Combine(_dir, "profile"), "--content", Play.ShippedContent.Dir,
                     "--screenshot", Path.Combine(_dir, "shot.png"), "--screenshot-at", "0.2" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = XDisplay.Shared.Name;
        // Makes Mesa draw on the processor, so the test does not depend on a graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // No sound server to reach and an ALSA with no devices: every backend of the sound library fails, and ALSA says so at length.
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-such-server");
        psi.Environment["PULSE_CLIENTCONFIG"] = pulseConf;
        psi.Environment["ALSA_CONFIG_PATH"] = emptyAlsa;
        using var p = Process.Start(psi)!;
        // Both outputs are drained at the same time; if one were left unread, its full pipe could
        // block the game and neither read would end.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not close after its screenshot");
        var lines = err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(_dir, "shot.png")), "no screenshot: " + err.Result + outText);
        // Compares the whole list, so a single extra line from a sound library fails the test just
        // as a missing warning does.
        Assert.Equal(new[] { "hexhold: warning: no audio device; playing silently" }, lines);
    }
}
