using Hexhold.Engine;

namespace Hexhold.Game;

public enum SoundKind { Hit, Move, Other, Music }

public readonly record struct PlayedSound(SoundKind Kind, int Index);

/// <summary>
/// The scene's sound player: hit, move and one-off sources and the music clips, addressed by small codes.
/// Music plays, looping, through the audio source on its own object. Every request is also kept in
/// <see cref="History"/>, so a scene without sources (headless, tests) still tells what would have sounded.
/// The clips themselves are made by <see cref="Audio.SoundBank"/>; scenes name them.
/// </summary>
public class SoundManager : Behaviour
{
    public const float HitInterval = 0.7f;
    /// <summary>Clips a random track is drawn from.</summary>
    public const int RandomTracks = 8;
    private const int KeptHistory = 64;

    public AudioSource[] hits = Array.Empty<AudioSource>();
    public AudioSource[] moves = Array.Empty<AudioSource>();
    public AudioSource[] other = Array.Empty<AudioSource>();
    public AudioClip[] music = Array.Empty<AudioClip>();
    private float timerHit;
    private GameRandom? _pick;

    private readonly List<PlayedSound> _history = new(KeptHistory); // full room now: the history never grows mid-match

    /// <summary>The most recent sounds asked for, oldest first.</summary>
    public IReadOnlyList<PlayedSound> History => _history;
    /// <summary>The hit limiter's countdown: a hit sounds only while it is below 0.</summary>
    public float TimerHit => timerHit;

    // Sound choices draw from a stream of their own, seeded from the match's, so what sounds never changes how the match plays.
    private GameRandom Pick => _pick ??= new GameRandom(unchecked(W.Random.Seed * 7919 + 17));

    // Some one-off sounds are first heard late in a match: their sources are made ready now.
    protected override void Start()
    {
        foreach (var s in hits) s?.Prepare();
        foreach (var s in moves) s?.Prepare();
        foreach (var s in other) s?.Prepare();
    }

    // Scaled frame time: a stopped clock holds the limiter too.
    protected override void Update() => timerHit -= Time.DeltaTime;

    /// <summary>A random hit sound, at most one per <see cref="HitInterval"/> seconds of game time.</summary>
    public void PlayHit()
    {
        if (timerHit >= 0) return;
        timerHit = HitInterval;
        int i = Pick.Range(0, hits.Length);
        if (i < hits.Length) hits[i]?.Play();
        Record(SoundKind.Hit, i);
    }

    public void PlayMoves()
    {
        int i = Pick.Range(0, moves.Length);
        if (i < moves.Length) moves[i]?.Play();
        Record(SoundKind.Move, i);
    }

    public void PlayOther(int num)
    {
        if (num >= 0 && num < other.Length) other[num]?.Play();
        Record(SoundKind.Other, num);
    }

    public void PlayMusic(bool rnd, int num)
    {
        if (rnd) num = Pick.Range(0, RandomTracks);
        var source = GetComponent<AudioSource>();
        if (source != null && num >= 0 && num < music.Length)
        {
            source.Clip = music[num];
            source.Loop = true;
            source.Play();
        }
        Record(SoundKind.Music, num);
    }

    private void Record(SoundKind kind, int index)
    {
        if (_history.Count >= KeptHistory) _history.RemoveRange(0, KeptHistory / 2);
        _history.Add(new PlayedSound(kind, index));
    }
}
