using System.Reflection;

namespace Hexhold.Engine.Content;

/// <summary>Loads every scene file and every template of a content folder and returns all the errors (empty when clean).</summary>
public static class ContentCheck
{
    public static IReadOnlyList<ContentError> CheckAll(string contentDir, IEnumerable<Assembly> assemblies) =>
        CheckAll(contentDir, assemblies, allowUnknownComponentTypes: false);

    /// <param name="allowUnknownComponentTypes">Skip components whose class is not in <paramref name="assemblies"/>
    /// (the engine's tests check the shipped content without the game's classes).</param>
    public static IReadOnlyList<ContentError> CheckAll(string contentDir, IEnumerable<Assembly> assemblies, bool allowUnknownComponentTypes)
    {
        var errors = new ErrorList();
        var lib = new ContentLibrary(contentDir, assemblies, errors, allowUnknownComponentTypes);
        if (!Directory.Exists(lib.ContentDir)) return errors.Sorted();

        var files = lib.SceneFiles();
        foreach (var name in lib.BuildList)
            if (!files.Contains(name))
                errors.Add(ContentLibrary.BuildListFile, 0, "", "scenes", $"scene '{name}' is listed but scenes/{name}.json does not exist");
        foreach (var name in files) lib.BuildScene(name, errors);
        lib.BuildAllTemplates(errors);
        errors.AddRange(lib.LibraryErrors);
        return errors.Sorted();
    }

    /// <summary>The errors one per line, for test failure messages.</summary>
    public static string Format(IReadOnlyList<ContentError> errors) =>
        errors.Count == 0 ? "no content errors" : ContentException.Format(errors);
}
