using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Shows <see cref="all"/> after <see cref="timer"/> seconds of game time, then removes itself.</summary>
public class allActiveTimer : Behaviour
{
    public float timer;
    public SceneObject? all;

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer >= 0) return;
        all?.SetActive(true);
        Object.RemoveComponent(this);
    }
}
