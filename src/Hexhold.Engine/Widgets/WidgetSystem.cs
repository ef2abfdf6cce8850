namespace Hexhold.Engine;

/// <summary>Routes presses to widgets before behaviours run, so a widget takes a press before the map does.</summary>
public sealed class WidgetSystem
{
    private readonly World _world;
    internal WidgetSystem(World world) => _world = world;

    /// <summary>Called by the step after input advanced and before any behaviour runs.</summary>
    internal void ProcessInput() { }
}
