using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Shows <see cref="panel"/> only when the run asked for the debug menu (<c>--debug</c>); the HUD hides it at PLAY.</summary>
public class DebugPanel : Behaviour
{
    public SceneObject? panel;

    protected override void Awake() => panel?.SetActive(GameOptions.For(W).Debug);
}
