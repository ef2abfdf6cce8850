using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>A building clones its model from its list by level; a list too short would crash the raise or an upgrade.</summary>
public partial class Castle : IContentChecked
{
    /// <summary>The model list this building's type uses: towers have their own, castles and heavy buildings share one.</summary>
    internal static string ModelListName(int buildType) => buildType == 1 ? nameof(Towers) : nameof(Castles);
    internal List<SceneObject> ModelList(int buildType) => buildType == 1 ? Towers : Castles;

    public void CheckContent(ContentChecks checks)
    {
        var models = ModelList(buildType);
        if (models.Count <= lvl)
            checks.Error(ModelListName(buildType), $"has {models.Count} model{(models.Count == 1 ? "" : "s")}, but the building stands at level {lvl} and needs one for each level up to it");
        for (int i = 0; i < models.Count; i++)
            if (models[i] == null) checks.Error($"{ModelListName(buildType)}[{i}]", "is empty; every level's model is cloned when the building reaches it");
    }

    /// <summary>For the match controller: can a building of this template be raised at <paramref name="level"/> as <paramref name="type"/>?</summary>
    internal string? CannotRaise(int type, int level)
    {
        int n = ModelList(type).Count;
        return n > level ? null : $"has {n} model{(n == 1 ? "" : "s")} in {ModelListName(type)}; raising it at level {level} needs {level + 1}";
    }
}
