namespace Hexhold.Engine;

/// <summary>Tracks which renderers the main camera sees and tells their behaviours when that changes.</summary>
public sealed class ViewSystem
{
    private readonly World _world;
    internal ViewSystem(World world) => _world = world;

    /// <summary>Called by the step after LateUpdate.</summary>
    internal void AfterStep() { }
}
