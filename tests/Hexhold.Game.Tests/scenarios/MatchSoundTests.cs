using Hexhold.Engine;
using Hexhold.Game.Audio;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The shipped scenes sound: what their sound players ask of the audio backend, as the window's device
/// would receive it, from PLAY and a short scripted play.
/// </summary>
public class MatchSoundTests
{
    public static TheoryData<string> MatchScenes() => new(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("Orrim"));

    private static bool IsMusic(AudioEvent e) => e.Kind == AudioEventKind.Play && e.Loop && SoundBank.Music.Contains(e.Clip);

    [Theory]
    [MemberData(nameof(MatchScenes))]
    public void After_PLAY_and_an_army_order_the_backend_plays_the_music_and_the_move_sound(string scene)
    {
        var match = new ShippedMatch(scene, seed: 7, "at 0.5 widget b_play");
        var rec = match.World.Audio.Recorder!;
        var human = new ScriptedHuman(match, followTutorial: true);
        // The scripted human builds, follows the tutorial hints and sends its army at the nearest enemy building every 20 s;
        // when that building is off the screen it first pans the camera there, for at most PanAtMost.
        human.Run(ScriptedHuman.PlayAt + ScriptedHuman.ArmyEvery + ScriptedHuman.PanAtMost + 1);

        Assert.Empty(match.Player.Failures.Concat(human.Failures));
        Assert.True(match.GM.GameStarted, $"{scene}: PLAY did not start the match");
        Assert.True(human.ArmyOrders > 0, $"{scene}: the army was never sent");

        // One looping track on the sound player's own source, started once and never cut.
        var music = Assert.Single(rec.Events, IsMusic);
        Assert.Equal("SoundManager", music.Source);
        Assert.DoesNotContain(rec.Events, e => e.Kind == AudioEventKind.Stop && e.Source == music.Source);
        Assert.True(match.World.Find("SoundManager")!.GetComponent<AudioSource>()!.IsPlaying, $"{scene}: the music stopped");

        var played = rec.PlayedClips();
        Assert.Contains("start", played);
        Assert.Contains(played, c => SoundBank.Hits.Contains(c) || SoundBank.Moves.Contains(c));
        Assert.All(played, c => Assert.True(SoundBank.Has(c), $"{scene}: '{c}' is no sound of the bank"));
        // Every request the sound player took reached a source with a clip.
        Assert.Equal(match.World.Find("SoundManager")!.GetComponent<SoundManager>()!.History.Count, played.Count);
    }

    [Theory]
    [InlineData("Menu", "at 1 widget b_play")]
    [InlineData("Boot", "")]
    [InlineData("Game", "")]
    public void The_menu_plays_music_and_one_track_plays_at_a_time_on_the_way_into_the_level(string scene, string script)
    {
        var match = new ShippedMatch(scene, seed: 5, script);
        var rec = match.World.Audio.Recorder!;
        var startedIn = new List<string>();
        var playing = new HashSet<string>();
        int most = 0;
        match.Run(3.5, () =>
        {
            foreach (var e in rec.Events)
            {
                if (IsMusic(e)) { playing.Add(e.Source); startedIn.Add(match.World.Scenes.ActiveSceneName); }
                else if (e.Kind == AudioEventKind.Stop) playing.Remove(e.Source);
            }
            rec.Clear();
            most = Math.Max(most, playing.Count);
        });

        Assert.Empty(match.Player.Failures);
        Assert.Equal("0", match.World.Scenes.ActiveSceneName);
        // The menu has its own track, cut when PLAY leaves it; the boot and game scenes pass on in silence to the level's.
        Assert.Equal(scene == "Menu" ? new[] { "Menu", "0" } : new[] { "0" }, startedIn);
        Assert.Equal(1, most);
        Assert.True(match.World.Find("SoundManager")!.GetComponent<AudioSource>()!.IsPlaying, "the level's music does not play");
    }

    [Fact]
    public void The_race_panels_next_button_clicks_on_the_panels_own_source()
    {
        var match = new ShippedMatch(3, seed: 2, "at 0.3 widget b_next\nat 0.6 widget b_next");
        var rec = match.World.Audio.Recorder!;
        match.Run(1);
        Assert.Empty(match.Player.Failures);
        var clicks = rec.Events.Where(e => e.Kind == AudioEventKind.Play && e.Clip == SoundBank.Click).ToList();
        Assert.Equal(2, clicks.Count);
        Assert.All(clicks, e => Assert.EndsWith("/UISelectRace", e.Source));
    }

    [Fact]
    public void A_battle_in_view_sounds_hits_tower_shots_the_captured_castle_and_the_victory()
    {
        // Level 0's tutorial brings the camera over the bot's castle; the army, sent at it as the hints say, takes it and wins.
        var match = new ShippedMatch(0, seed: 1, "at 0.5 widget b_play");
        var army = new ArmyFollower(match);
        var rec = match.World.Audio.Recorder!;
        rec.MaxEvents = 1 << 20;
        army.BeforeStep();
        for (int i = 0; i < 600 && !match.GM.GameFinished; i++) match.Run(1, army.BeforeStep);

        Assert.Empty(match.Player.Failures);
        Assert.Empty(army.Failures);
        Assert.Equal("win", match.GM.Result);
        var played = rec.PlayedClips();
        Assert.Contains(played, SoundBank.Hits.Contains);
        Assert.Contains(played, SoundBank.Moves.Contains);
        foreach (var clip in new[] { "start", "shoot", "castle", "win" }) Assert.Contains(clip, played);
        // The limiter holds: never two hits within 0.7 s of game time.
        var hits = rec.Events.Where(e => e.Kind == AudioEventKind.Play && SoundBank.Hits.Contains(e.Clip)).Select(e => e.UnscaledTime).ToList();
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i] - hits[i - 1] >= SoundManager.HitInterval - 1e-6, $"hits {hits[i - 1]:0.000} and {hits[i]:0.000}");
    }
}
