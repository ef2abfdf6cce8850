/*
 * Checks audio sources through the recording backend that a new World starts with. Sources are
 * played, stopped or removed, and the backend's events, kept in call order, are compared with what
 * was asked for. Clips end by stepping the world, not by real playback.
 */
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void The_silent_backend_records_plays_stops_and_one_shots_by_clip_name()
    {
        var w = new World();
        var rec = w.Audio.Recorder!;
        var music = w.CreateObject("SoundManager").AddComponent<AudioSource>();
        music.Clip = new AudioClip("music_2");
        music.Loop = true;
        music.Volume = 0.5f;
        var hit = w.CreateObject("hit").AddComponent<AudioSource>();
        hit.Clip = new AudioClip("hit_0", length: 0.5f);
        hit.Volume = 0.5f;

        music.Play();
        hit.Play();
        hit.PlayOneShot(new AudioClip("click"), 0.5f);
        Assert.True(music.IsPlaying && hit.IsPlaying);
        // 31 steps of 1/60 s are just over the 0.5 s of "hit_0"; the looping music plays on.
        for (int i = 0; i < 31; i++) w.Step();
        Assert.True(music.IsPlaying);
        Assert.False(hit.IsPlaying);     // its half second is over

        w.Audio.MasterVolume = 0;
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(new[] { "music_2", "hit_0", "click" }, rec.PlayedClips());
        // The end of "hit_0" leaves no event: the one Stop comes from the explicit call on the
        // music.
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Play, AudioEventKind.OneShot, AudioEventKind.MasterVolume, AudioEventKind.Stop },
            rec.Events.Select(e => e.Kind));
        Assert.Equal((0.5f, true, "SoundManager"), (rec.Events[0].Volume, rec.Events[0].Loop, rec.Events[0].Source));
        // The source's volume times the one-shot's own: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, rec.Events[2].Volume);
        Assert.Equal(0f, rec.MasterVolume);
    }

    [Fact]
    public void A_source_without_clip_is_silent_and_a_removed_source_stops()
    {
        var w = new World();
        var src = w.CreateObject("music").AddComponent<AudioSource>();
        src.Play();
        Assert.Empty(w.Audio.Recorder!.Events);
        src.Clip = new AudioClip("theme");
        src.Loop = true;
        src.Play();
        // The source loops, so only the removal can have ended it.
        w.Remove(src.Object);
        w.Step();
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, w.Audio.Recorder.Events[^1].Kind);
    }

    [Fact]
    public void A_new_backend_gets_the_master_volume_and_volume_is_clamped()
    {
        var w = new World();
        w.Audio.MasterVolume = 3;
        Assert.Equal(1f, w.Audio.MasterVolume);
        w.Audio.MasterVolume = 0.4f;
        var next = new RecordingAudioBackend();
        // The new backend receives the current volume on assignment, without the volume being set
        // again.
        w.Audio.Backend = next;
        Assert.Equal(0.4f, next.MasterVolume);
    }
}
