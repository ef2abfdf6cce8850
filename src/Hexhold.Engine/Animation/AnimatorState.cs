using System.Numerics;

namespace Hexhold.Engine;

public enum Ease { Linear, EaseIn, EaseOut, EaseInOut, /// <summary>There and back: 0 → 1 → 0 over the duration.</summary>
    PingPong }

/// <summary>
/// One named animation state: a duration and procedural motion. Each motion is optional: scale
/// (a factor of the rest scale, from/to), move (an offset from/to, local units), bob (a sine rise of
/// that height once per duration), spin (degrees per second about local x, y, z) and fade (opacity
/// from/to over the object and its children).
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>Seconds for one pass (normalised time 0 → 1).</summary>
    public float Duration = 1f;
    public bool Loop;
    /// <summary>Playback rate; 0 holds the state at the normalised time it was played at.</summary>
    public float Speed = 1f;
    /// <summary>Counts unscaled time, so it plays while the game clock stands still.</summary>
    public bool UnscaledTime;
    public int Layer;
    public Ease Ease = Ease.Linear;
    /// <summary>State to play when this one ends (not looping); empty to hold the last pose.</summary>
    public string Next = "";

    public bool AnimateScale;
    public Vector3 ScaleFrom = Vector3.One;
    public Vector3 ScaleTo = Vector3.One;

    public bool AnimateMove;
    public Vector3 MoveFrom;
    public Vector3 MoveTo;

    public float BobHeight;
    public Vector3 Spin;

    public bool AnimateFade;
    public float FadeFrom = 1f;
    public float FadeTo = 1f;

    public AnimatorState() { }
    public AnimatorState(string name, float duration = 1f, bool loop = false) { Name = name; Duration = duration; Loop = loop; }

    public AnimatorState WithScale(Vector3 from, Vector3 to) { AnimateScale = true; ScaleFrom = from; ScaleTo = to; return this; }
    public AnimatorState WithScale(float from, float to) => WithScale(new Vector3(from), new Vector3(to));
    public AnimatorState WithMove(Vector3 from, Vector3 to) { AnimateMove = true; MoveFrom = from; MoveTo = to; return this; }
    public AnimatorState WithFade(float from, float to) { AnimateFade = true; FadeFrom = from; FadeTo = to; return this; }
    public AnimatorState WithBob(float height) { BobHeight = height; return this; }
    public AnimatorState WithSpin(Vector3 degreesPerSecond) { Spin = degreesPerSecond; return this; }

    internal AnimatorState Copy() => (AnimatorState)MemberwiseClone();
}
