namespace Hexhold.Engine;

/// <summary>
/// A reference to a scene object held across frames. Pooled objects come back to life as new ones, so a plain
/// reference to one that died could see it alive again as something else; this one reads such an object as gone.
/// </summary>
public readonly struct SceneRef
{
    private readonly SceneObject? _object;
    private readonly int _generation;

    public SceneRef(SceneObject? obj)
    {
        _object = obj;
        _generation = obj?.Generation ?? 0;
    }

    /// <summary>The object while it lives in the life it was taken in; null once it is removed or reused.</summary>
    public SceneObject? Target => _object != null && _object.Generation == _generation && !_object.IsRemoved ? _object : null;
}
