using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>A building's bar: hit points (kind 0) or construction work (kind 1). A full bar hides itself.</summary>
// The bar eases its fill towards the value SetProgress gave; only the look follows.
[PresentationOnly]
public class ProgressBar : Behaviour
{
    /// <summary>The fill, scaled along x from 0 to 1.</summary>
    public SceneObject? progress;
    /// <summary>Colour by bar kind: 0 hit points, 1 construction.</summary>
    public Color[] progressColor = Array.Empty<Color>();
    public SpriteRenderer? shkala;
    private float zo;
    private float max;

    /// <summary>The fill the bar is easing towards, 0..1.</summary>
    public float Target => zo;
    public float Max => max;

    public void SetProgress(int cur, int m, int col)
    {
        if (shkala != null && col >= 0 && col < progressColor.Length) shkala.Color = progressColor[col];
        zo = 1f / m * cur;
        max = m;
        Transform.LocalScale = zo != 1f ? Vector3.One : Vector3.Zero;
    }

    protected override void Update()
    {
        if (progress == null) return;
        float x = progress.Transform.LocalScale.X;
        x += (zo - x) * Math.Clamp(Time.DeltaTime * 25f, 0f, 1f);
        x = Math.Clamp(x, 0f, 1f);
        progress.Transform.LocalScale = new Vector3(x, 1f, 1f);
    }
}
