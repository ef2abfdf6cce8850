using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>What an overlay callback can draw with (inside the frame, after the widgets).</summary>
public sealed class DrawContext
{
    internal DrawContext(World world, UiFont font, SceneRenderer scene) { World = world; Font = font; Scene = scene; }
    public World World { get; }
    public UiFont Font { get; }
    public SceneRenderer Scene { get; }
    public long Frame { get; internal set; }
    public Vector2 ScreenSize => World.ScreenSize;
}
