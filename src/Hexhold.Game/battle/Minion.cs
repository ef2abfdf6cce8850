using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// A walker: a resource worker sent by a forest, mine or mill, or a construction worker (<see cref="worker"/>)
/// sent by a construction site. Heads straight for its building, walks the time the distance needs and
/// vanishes on arrival; a construction worker adds one unit of work to the building it reaches.
/// </summary>
public class Minion : Behaviour
{
    public bool worker;
    public SceneObject? target;
    [InRange(0, Unit.MaxSpeed)] public float speed;
    public float timer;

    private bool arrived;

    public void SetMinion(SceneObject t)
    {
        target = t;
        Transform.LookAt(t.Position);
        timer = speed > 0 ? System.Numerics.Vector3.Distance(Position, t.Position) / speed : 0f;
    }

    protected override void Update()
    {
        // A walker whose building is gone stands still.
        if (arrived || !SceneObject.Alive(target)) return;
        float dt = Time.DeltaTime;
        Position += Transform.Forward * (dt * speed);
        timer -= dt;
        if (timer < 0)
        {
            arrived = true;
            if (worker)
            {
                var c = target!.GetComponent<Castle>();
                if (c != null) c.curRock++;
            }
            W.Remove(Object);
        }
    }
}
