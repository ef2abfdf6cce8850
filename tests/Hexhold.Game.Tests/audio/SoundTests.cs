/*
 * Drives the game's sound, music and vibration code in a small scene and checks what came out.
 * SoundScene wires one root object, holding the GameManager, the SoundManager and a music source,
 * to pools of named sources and two SoundsOff switches. A test builds the scene, steps one frame
 * so the components start, acts through PlaySound, DoVibro or b_soundsoff, then reads the
 * recorder, the settings or the tap counter. The switches meet the rest through shared World
 * state: the stored settings and the master volume.
 */
using Hexhold.Engine;
using Hexhold.Game.Audio;

namespace Hexhold.Game.Tests.Audio;

/// <summary>Counts taps.</summary>
public sealed class CountingHaptics : IHapticClient
{
    public int Taps;
    public void Tap() => Taps++;
}

/// <summary>A menu-like scene: the controller with its sound player, full pools of named sources, and two switches.</summary>
public sealed class SoundScene
{
    public readonly World World;
    public readonly CountingHaptics Haptics = new();
    public readonly GameManager GM;
    public readonly SoundManager Sound;
    public readonly SoundsOff SoundSwitch;
    public readonly SoundsOff VibroSwitch;

    public SoundScene(int musicPlay = 0, long seed = 3, Action<SettingsStore>? settings = null, int musicClips = 8)
    {
        World = new World(seed, SettingsStore.InMemory(), new Hexhold.Engine.Platform { Haptics = Haptics });
        // The callback runs before the components are created, so a stored value is already in
        // place when a switch reads it on its first frame.
        settings?.Invoke(World.Settings);
        var root = new SceneObject("GameManager");
        GM = root.AddComponent<GameManager>();
        GM.Menu = true;
        GM.musicPlay = musicPlay;
        Sound = root.AddComponent<SoundManager>();
        root.AddComponent<AudioSource>();
        GM.soundManager = Sound;
        // Gives each source a clip named after its own entry in the SoundBank list. The recorder
        // reports clip names, so a test can tell from the name alone which pool was used.
        AudioSource[] Pool(IEnumerable<string> names) => names.Select(n =>
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(root.Transform, keepWorld: false);
            var s = o.AddComponent<AudioSource>();
            s.Clip = new AudioClip(n);
            return s;
        }).ToArray();
        Sound.hits = Pool(SoundBank.Hits);
        Sound.moves = Pool(SoundBank.Moves);
        Sound.other = Pool(SoundBank.Other);
        // Music clips get no sources of their own: the track plays on the AudioSource added to the
        // root, which is why a music event reports "GameManager" as its source.
        Sound.music = Enumerable.Range(0, musicClips).Select(i => new AudioClip("music" + i)).ToArray();

        SoundSwitch = Switch("SoundButton", vibro: false);
        VibroSwitch = Switch("VibroButton", vibro: true);
        World.Add(root);
        World.Add(SoundSwitch.Object);
        World.Add(VibroSwitch.Object);
    }

    private static SoundsOff Switch(string name, bool vibro)
    {
        var o = new SceneObject(name);
        var sw = o.AddComponent<SoundsOff>();
        sw.b_sprite = o.AddComponent<Image>();
        sw.vibro = vibro;
        return sw;
    }

    public RecordingAudioBackend Rec => World.Audio.Recorder!;
    public List<string> Played() => Rec.PlayedClips();
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(); }
}

public class SoundManagerTests
{
    /// <summary>
    /// Types 0 and 1 pick from the hit and move pools and do not use num as an index: 5 and 9 lie
    /// beyond those three-entry pools and still sound. Type 2 uses num as the index into
    /// SoundBank.Other, so reordering that list breaks these rows. Types outside 0 to 2 play
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "hit")]
    [InlineData(1, 9, "move")]
    [InlineData(2, 0, "shoot")]
    [InlineData(2, 1, "build")]
    [InlineData(2, 2, "castle")]
    [InlineData(2, 3, "lose")]
    [InlineData(2, 4, "win")]
    [InlineData(2, 5, "start")]
    [InlineData(2, 6, "upgrade")]
    [InlineData(3, 0, null)]
    [InlineData(-1, 2, null)]
    public void A_sound_code_plays_its_pool(int types, int num, string? clip)
    {
        var s = new SoundScene();
        s.Step();
        // The first frame starts the music, which records a Play event of its own. Without the
        // clear, Assert.Single would count the track as well.
        s.Rec.Clear();
        s.GM.PlaySound(types, num);
        if (clip == null) Assert.Empty(s.Played());
        else Assert.StartsWith(clip, Assert.Single(s.Played()));
    }

    [Fact]
    public void Hits_sound_at_most_once_per_0_7_seconds_of_game_time()
    {
        var s = new SoundScene();
        s.Step();
        s.Rec.Clear();
        s.GM.PlaySound(0, 0);
        s.GM.PlaySound(0, 0);           // the same frame: one sound
        s.Step(30);
        s.GM.PlaySound(0, 0);           // 0.5 s later: silent
        s.Step(18);
        s.GM.PlaySound(0, 0);           // 0.8 s after the first: sounds
        Assert.Equal(2, s.Played().Count);

        s.World.Clock.Rate = 0;         // a stopped clock holds the limiter
        // At rate 0, these 600 frames add no game time, so the limiter still stands where the
        // second hit left it. The 42 frames run at rate 1 below then supply 42 / 60 = 0.7 s, just
        // enough for the third hit.
        s.Step(600);
        s.GM.PlaySound(0, 0);
        Assert.Equal(2, s.Played().Count);
        s.World.Clock.Rate = 1;
        s.Step(42);
        s.GM.PlaySound(0, 0);
        Assert.Equal(3, s.Played().Count);
        Assert.All(s.Played(), c => Assert.Contains(c, SoundBank.Hits));
    }

    [Fact]
    public void Move_sounds_have_no_limit()
    {
        var s = new SoundScene();
        s.Step();
        s.Rec.Clear();
        for (int i = 0; i < 5; i++) s.GM.PlaySound(1, 0);
        Assert.Equal(5, s.Played().Count);
        Assert.All(s.Played(), c => Assert.Contains(c, SoundBank.Moves));
    }

    [Fact]
    public void A_fixed_track_always_plays_that_clip_looping_on_the_players_own_source()
    {
        // A random choice would vary over ten seeds, while index 2 must give music2 for them all.
        // Single also fails if the track is started twice.
        for (long seed = 1; seed <= 10; seed++)
        {
            var s = new SoundScene(musicPlay: 2, seed: seed);
            s.Step();
            var play = s.Rec.Events.Single(e => e.Kind == AudioEventKind.Play);
            Assert.Equal(("music2", true, "GameManager"), (play.Clip, play.Loop, play.Source));
        }
    }

    [Fact]
    public void A_random_track_is_one_of_the_first_eight_clips()
    {
        var seen = new HashSet<string>();
        for (long seed = 1; seed <= 40; seed++)
        {
            // Ten clips are supplied so that music8 and music9 exist: a choice ranging over the
            // whole array would sooner or later land outside the expected eight.
            var s = new SoundScene(musicPlay: -1, seed: seed, musicClips: 10);
            s.Step();
            seen.Add(s.Rec.Events.Single(e => e.Kind == AudioEventKind.Play).Clip);
        }
        Assert.Subset(Enumerable.Range(0, 8).Select(i => "music" + i).ToHashSet(), seen);
        // Guards against a choice that ignores the seed, which would pass the subset check with a
        // single track.
        Assert.True(seen.Count > 3);
    }
}

public class SoundsOffTests
{
    private static readonly Color Dim = new(1, 1, 1, 0.5f);

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    public void The_sound_switch_applies_the_stored_value_on_its_first_frame(int stored, float volume)
    {
        // The stored number means "off": 0 gives volume 1 and a white icon, 1 gives volume 0 and
        // the dim one.
        var s = new SoundScene(settings: st => st.SetInt(StoredKeys.Sounds, stored));
        s.Step();
        Assert.Equal(stored, s.SoundSwitch.State);
        Assert.Equal(volume, s.World.Audio.MasterVolume);
        Assert.Equal(stored == 1 ? Dim : Color.White, s.SoundSwitch.b_sprite!.Color);
    }

    [Theory]
    [InlineData(false, StoredKeys.Sounds)]
    [InlineData(true, StoredKeys.Vibro)]
    public void Pressing_a_switch_twice_restores_the_stored_value_and_the_tint(bool vibro, string key)
    {
        var s = new SoundScene();
        s.Step();
        var sw = vibro ? s.VibroSwitch : s.SoundSwitch;
        // Nothing was stored beforehand, so going to 1 on the first press shows that an unset key
        // counts as on.
        sw.b_soundsoff();
        Assert.Equal(1, s.World.Settings.GetInt(key));
        Assert.Equal(Dim, sw.b_sprite!.Color);
        Assert.Equal(vibro ? 1f : 0f, s.World.Audio.MasterVolume);
        sw.b_soundsoff();
        Assert.Equal(0, s.World.Settings.GetInt(key));
        Assert.Equal(Color.White, sw.b_sprite.Color);
        Assert.Equal(1f, s.World.Audio.MasterVolume);
    }

    [Fact]
    public void A_stored_vibration_off_keeps_taps_silent_until_the_switch_is_pressed()
    {
        var s = new SoundScene(settings: st => st.SetInt(StoredKeys.Vibro, 1));
        s.Step();
        Assert.Equal(1f, s.World.Audio.MasterVolume); // the vibration switch leaves the volume alone
        Assert.Equal(Dim, s.VibroSwitch.b_sprite!.Color);
        s.GM.DoVibro();
        Assert.Equal(0, s.Haptics.Taps);

        // The press turns the stored 1 into 0, so the next two calls tap twice. The press after
        // that stores 1 again, and the count stays at 2.
        s.VibroSwitch.b_soundsoff();
        s.GM.DoVibro();
        s.GM.DoVibro();
        Assert.Equal(2, s.Haptics.Taps);

        s.VibroSwitch.b_soundsoff();
        s.GM.DoVibro();
        Assert.Equal(2, s.Haptics.Taps);
    }

    [Fact]
    public void A_damaged_stored_value_counts_as_off_and_is_named_in_a_warning()
    {
        var s = new SoundScene(settings: st => st.SetInt(StoredKeys.Sounds, 7));
        s.Step();
        Assert.Equal(1, s.SoundSwitch.State);
        Assert.Equal(0f, s.World.Audio.MasterVolume);
        Assert.Contains(s.World.Log.Lines, l => l.Contains("\"Sounds\"") && l.Contains('7'));
        // The press starts from the corrected state 1, not from the stored 7, and so lands on 0.
        s.SoundSwitch.b_soundsoff();
        Assert.Equal(0, s.World.Settings.GetInt(StoredKeys.Sounds));
    }

    [Fact]
    public void The_master_volume_outlasts_the_scene_that_set_it()
    {
        var s = new SoundScene();
        s.Step();
        s.SoundSwitch.b_soundsoff();
        s.World.Remove(s.SoundSwitch.Object);
        // Stepping after the removal lets any teardown run. The volume belongs to World.Audio, so
        // both it and the recording backend must still read 0.
        s.Step(2);
        Assert.Equal(0f, s.World.Audio.MasterVolume);
        Assert.Equal(0f, s.Rec.MasterVolume);
    }
}
