using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Pulse: swells and shrinks between the start scale and <see cref="scale"/> times it at a constant
/// rate, with the z scale held at 1.
/// </summary>
public class ButtonZfix : Behaviour
{
    public const float DefaultScale = 1.2f;
    public const float DefaultSpeed = 0.3f;

    /// <summary>Current scale.</summary>
    public float sc;
    public float startSc;
    /// <summary>1 while shrinking, 0 while growing.</summary>
    public int step;
    /// <summary>Top of the pulse as a multiple of <see cref="startSc"/>.</summary>
    public float scale;
    /// <summary>Scale units per second.</summary>
    public float speed;

    protected override void Start()
    {
        sc = startSc = Transform.LocalScale.X;
        if (speed == 0) speed = DefaultSpeed;
        if (scale == 0) scale = DefaultScale;
        step = 1;
    }

    protected override void Update()
    {
        float d = Time.DeltaTime * speed;
        if (step == 1)
        {
            sc -= d;
            Transform.LocalScale = new(sc, sc, 1f);
            if (sc < startSc) step = 0;
        }
        if (step == 0)
        {
            sc += d;
            Transform.LocalScale = new(sc, sc, 1f);
            if (sc > startSc * scale) step = 1;
        }
    }
}
