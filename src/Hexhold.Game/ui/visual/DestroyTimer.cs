using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Removes the whole object, children included, <see cref="timer"/> seconds of game time after its first frame.</summary>
public class DestroyTimer : Behaviour
{
    [NonNegative] public float timer;

    protected override void Start() => W.Remove(Object, timer);
}
