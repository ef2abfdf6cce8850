/*
 * Turns a content folder into scene objects and shared templates, gathering errors along the way
 * so that one report can list them together. The constructor reads the build list and indexes the
 * template files without building anything. Scenes and templates are then built by a TreeBuilder,
 * which calls back into RequireTemplate when it meets a template id, so one build can start
 * others. Errors are kept beside the thing they belong to (scene file, template, or library) and
 * are merged into the caller's list on every request, so a broken item fails the same way each
 * time.
 */
using System.Reflection;

namespace Hexhold.Engine.Content;

/// <summary>
/// Scenes and templates read from a content folder (<c>scenes/build.json</c>, <c>scenes/NAME.json</c>,
/// <c>templates/**/*.json</c>). Parsed files are cached; every <see cref="CreateScene"/> builds fresh objects.
/// Templates are built once, on first use, and shared: clone them with <see cref="World.Clone(SceneObject)"/>.
/// Every failure is a <see cref="ContentException"/> listing all the errors found.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    public const string BuildListFile = "scenes/build.json";
    /// <summary>A content file larger than this is refused unread.</summary>
    public const long MaxFileBytes = BoundedFile.DefaultLimit;

    private readonly List<string> _buildList = new();
    /// <summary>
    /// Problems found while indexing template files. The constructor does not throw them; they are
    /// added to the result of every scene build and every GetTemplate call, so one broken template
    /// file makes those fail too.
    /// </summary>
    private readonly ErrorList _libraryErrors = new();
    private readonly Dictionary<string, TemplateEntry> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Remembers missing files and parse errors as well as good trees, so a file changed on disk
    /// after its first use is not read again by this instance.
    /// </summary>
    private readonly Dictionary<string, (JNode? node, ErrorList errors, bool exists)> _sceneFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids of the templates being built right now, innermost last; RequireTemplate uses it to spell
    /// out a cycle.
    /// </summary>
    private readonly List<string> _building = new();

    /// <summary>Opens a content folder; throws <see cref="ContentException"/> when the folder or its build list is missing or broken.</summary>
    public ContentLibrary(string contentDir, IEnumerable<Assembly> assemblies) : this(contentDir, assemblies, null, false) { }

    /// <param name="collect">When given, folder and build-list errors land here instead of being thrown.</param>
    internal ContentLibrary(string contentDir, IEnumerable<Assembly> assemblies, ErrorList? collect, bool tolerateUnknownTypes)
    {
        ContentDir = Path.GetFullPath(contentDir);
        Types = new ComponentTypes(assemblies);
        TolerateUnknownTypes = tolerateUnknownTypes;
        // With no list from the caller, errors gather in a private one and are thrown together at
        // the end; with one, the constructor returns normally and the caller must look at the
        // list.
        var startErrors = collect ?? new ErrorList();
        if (!Directory.Exists(ContentDir))
            startErrors.Add(contentDir, 0, "", "", $"the content folder '{ContentDir}' does not exist");
        else
        {
            ReadBuildList(startErrors);
            IndexTemplates();
        }
        if (collect == null && startErrors.Count > 0) throw new ContentException(startErrors.Sorted());
    }

    public string ContentDir { get; }
    /// <summary>Scene names in build order, as listed in <c>scenes/build.json</c> (listed scenes need not all exist yet).</summary>
    public IReadOnlyList<string> BuildList => _buildList;
    public IReadOnlyCollection<string> TemplateIds => _templates.Keys;
    /// <summary>
    /// True means only that the id was indexed; building the template may still fail.
    /// </summary>
    public bool HasTemplate(string id) => _templates.ContainsKey(id);

    internal ComponentTypes Types { get; }
    /// <summary>For checks without the game assembly: components of unknown types are skipped, not errors.</summary>
    internal bool TolerateUnknownTypes { get; }
    internal IReadOnlyList<ContentError> LibraryErrors => _libraryErrors.Items;

    /// <summary>Scene names that have a file under <c>scenes/</c>, in ordinal order.</summary>
    public IReadOnlyList<string> SceneFiles()
    {
        var dir = Path.Combine(ContentDir, "scenes");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        // build.json lies in the same folder but is the build list, not a scene; IsSceneName
        // refuses that name for the same reason.
        return Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(n => n != "build").Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>Builds the scene's root objects afresh (detached: not in a world yet).</summary>
    public IReadOnlyList<SceneObject> CreateScene(string name)
    {
        // A scene file that exists but is not listed is refused here, whereas ContentCheck goes
        // through BuildScene and so checks unlisted files too.
        if (!_buildList.Contains(name))
            throw new ContentException(BuildListFile, $"scene '{name}' is not in the build list ({Path.Combine(ContentDir, "scenes", "build.json")})"
                + NameSuggest.Hint(name, _buildList));
        var errors = new ErrorList();
        var roots = BuildScene(name, errors);
        if (errors.Count > 0) throw new ContentException(errors.Sorted());
        return roots;
    }

    /// <summary>The shared template object (not in a world); clone it to use it.</summary>
    public SceneObject GetTemplate(string id)
    {
        if (!_templates.TryGetValue(id, out var entry))
            throw new ContentException("templates", $"unknown template '{id}'" + NameSuggest.Hint(id, _templates.Keys) + UnreadableNote());
        // The first request builds the template; later ones reuse the result. The errors are
        // gathered again on every call, so a template that failed once keeps throwing its full
        // list.
        if (entry.State == TemplateState.None) Build(entry);
        var errors = new ErrorList();
        AddTemplateErrors(new[] { id }, errors);
        errors.AddRange(_libraryErrors.Items);
        if (errors.Count > 0 || entry.Root == null) throw new ContentException(errors.Sorted());
        return entry.Root;
    }

    /// <summary>Walks up from <paramref name="startDir"/> to the first folder holding <c>content/scenes/build.json</c>.</summary>
    public static string? FindContentDir(string startDir)
    {
        // Parent is null above the root folder, which ends the walk. The result is the "content"
        // folder itself, ready to pass to the constructor, not the folder that holds it.
        for (var d = new DirectoryInfo(Path.GetFullPath(startDir)); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "build.json"))) return candidate;
        }
        return null;
    }

    // ---- scenes ----

    internal List<SceneObject> BuildScene(string name, ErrorList errors)
    {
        var file = $"scenes/{name}.json";
        var (node, parseErrors, exists) = SceneFile(name);
        if (!exists)
        {
            errors.Add(file, 0, "", "", $"the scene file '{Path.Combine(ContentDir, "scenes", name + ".json")}' does not exist");
            return new List<SceneObject>();
        }
        // The parse errors are copied from the cached entry on each build. A tree can come with
        // errors, such as a duplicate key, so building goes on unless there is no tree at all.
        errors.AddRange(parseErrors.Items);
        if (node == null) return new List<SceneObject>();

        // Collects the ids of the templates this scene uses. It is complete only after BindAll, so
        // AddTemplateErrors must stay below that call.
        var uses = new HashSet<string>(StringComparer.Ordinal);
        var builder = new TreeBuilder(this, file, isTemplate: false, errors, uses);
        var objects = FileSection(node, file, "objects", wantArray: true, errors);
        if (objects != null)
            foreach (var o in objects.Items!) builder.AddRoot(o, "Object");
        builder.BindAll();
        AddTemplateErrors(uses, errors);
        errors.AddRange(_libraryErrors.Items);
        return builder.Roots.ToList();
    }

    private (JNode? node, ErrorList errors, bool exists) SceneFile(string name)
    {
        if (_sceneFiles.TryGetValue(name, out var cached)) return cached;
        var path = Path.Combine(ContentDir, "scenes", name + ".json");
        var errors = new ErrorList();
        JNode? node = null;
        bool exists = File.Exists(path);
        if (exists) node = ReadJson(path, $"scenes/{name}.json", errors);
        return _sceneFiles[name] = (node, errors, exists);
    }

    /// <summary>The top-level key a content file must have; other keys are errors.</summary>
    private static JNode? FileSection(JNode root, string file, string key, bool wantArray, ErrorList errors)
    {
        // Doubled braces print as single ones: for the key "objects" the text is {"objects":
        // [...]}.
        var shape = wantArray ? $"{{\"{key}\": [...]}}" : $"{{\"{key}\": {{...}}}}";
        if (!root.IsObject)
        {
            errors.Add(file, root.Line, "", "", $"the file must hold a JSON object {shape}, not {root.KindName}");
            return null;
        }
        // Unknown keys are reported but do not stop the load, so errors inside a good section
        // still show up in the same run.
        foreach (var p in root.Props!)
            if (p.Key != key) errors.Add(file, p.Line, "", p.Key, $"unknown key (the file holds {shape})");
        var section = root.Get(key);
        if (section == null)
        {
            errors.Add(file, root.Line, "", key, $"missing \"{key}\" (the file holds {shape})");
            return null;
        }
        if (wantArray ? !section.IsArray : !section.IsObject)
        {
            errors.Add(file, section.Line, "", key, $"expected {(wantArray ? "an array" : "an object")}, not {section.KindName}");
            return null;
        }
        return section;
    }

    private static JNode? ReadJson(string path, string file, ErrorList errors)
    {
        // The two names differ in purpose: path is opened and shown in the message, file is the
        // name relative to the content folder that the error is filed under.
        var bytes = BoundedFile.TryRead(path, MaxFileBytes, out var problem);
        if (bytes == null)
        {
            errors.Add(file, 0, "", "", $"cannot read '{path}': {problem}");
            return null;
        }
        return JsonTree.Parse(bytes, file, errors);
    }

    private void ReadBuildList(ErrorList errors)
    {
        var path = Path.Combine(ContentDir, "scenes", "build.json");
        if (!File.Exists(path))
        {
            errors.Add(BuildListFile, 0, "", "", $"the build list '{path}' does not exist");
            return;
        }
        var root = ReadJson(path, BuildListFile, errors);
        if (root == null) return;
        var scenes = FileSection(root, BuildListFile, "scenes", wantArray: true, errors);
        if (scenes == null) return;
        // A bad or repeated entry is reported and left out while the others are kept in file
        // order, so BuildList holds distinct, well-formed names.
        foreach (var item in scenes.Items!)
        {
            if (!item.IsString || !IsSceneName(item.Text))
                errors.Add(BuildListFile, item.Line, "", "scenes", $"a scene name must be a plain file name (no '/', not \"build\"), not {item.KindName}");
            else if (_buildList.Contains(item.Text))
                errors.Add(BuildListFile, item.Line, "", "scenes", $"scene '{item.Text}' is listed twice");
            else _buildList.Add(item.Text);
        }
    }

    /// <summary>
    /// The name becomes part of the path scenes/NAME.json, so separators and ':' are refused and a
    /// listed scene can only lie directly in that folder: "intro" passes, "maps/intro" and " intro"
    /// do not.
    /// </summary>
    private static bool IsSceneName(string s) =>
        s.Length > 0 && s != "build" && s != "." && s != ".." && s.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && s.Trim() == s;

    // ---- templates ----

    private enum TemplateState { None, Building, Done }

    /// <summary>
    /// One indexed template. State moves from None to Building to Done and does not go back. Root
    /// may be set while State is still Building, and may stay null after Done if the build failed.
    /// Errors and Uses are kept for the life of the library, because later requests report them
    /// again.
    /// </summary>
    private sealed class TemplateEntry(string id, string file, JNode node)
    {
        public string Id { get; } = id;
        public string File { get; } = file;
        public JNode Node { get; } = node;
        public TemplateState State;
        public SceneObject? Root;
        public readonly ErrorList Errors = new();
        public readonly HashSet<string> Uses = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Template files that gave no usable "templates" section. Their ids are unknown, so "unknown
    /// template" messages name these files as a possible cause.
    /// </summary>
    private readonly List<string> _unreadableTemplateFiles = new();

    private void IndexTemplates()
    {
        var dir = Path.Combine(ContentDir, "templates");
        if (!Directory.Exists(dir)) return;
        string[] found;
        try { found = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _libraryErrors.Add("templates", 0, "", "", $"cannot list the template files under '{dir}': {ex.Message}");
            return;
        }
        // Sorting by relative path with '/' makes the order independent of the file system and
        // platform. That matters for duplicate ids, where the first file in this order keeps the
        // id.
        var files = found
            .Select(f => (full: f, rel: Path.GetRelativePath(ContentDir, f).Replace('\\', '/')))
            .OrderBy(f => f.rel, StringComparer.Ordinal);
        foreach (var (full, rel) in files)
        {
            var root = ReadJson(full, rel, _libraryErrors);
            var section = root == null ? null : FileSection(root, rel, "templates", wantArray: false, _libraryErrors);
            if (section == null) { _unreadableTemplateFiles.Add(rel); continue; }
            foreach (var p in section.Props!)
            {
                if (p.Key.Length == 0 || p.Key.StartsWith('@') || p.Key.Contains('/') || p.Key.Trim() != p.Key)
                    _libraryErrors.Add(rel, p.Line, "", p.Key, "a template id must be non-empty, without '/', spaces at the ends or a leading '@'");
                else if (_templates.TryGetValue(p.Key, out var first))
                    _libraryErrors.Add(rel, p.Line, "", p.Key, $"template id '{p.Key}' is defined twice: in {first.File}:{first.Node.Line} and here");
                else _templates[p.Key] = new TemplateEntry(p.Key, rel, p.Value);
            }
        }
    }

    private string UnreadableNote() =>
        _unreadableTemplateFiles.Count == 0 ? "" : $" ({string.Join(", ", _unreadableTemplateFiles)} could not be read)";

    /// <summary>
    /// The template object for a reference (<paramref name="complete"/> false: its root and root components
    /// are enough) or for a copy (<paramref name="complete"/> true: fully built). Builds it on first use.
    /// </summary>
    internal SceneObject? RequireTemplate(string id, bool complete, TreeBuilder from, out string? error)
    {
        error = null;
        if (!_templates.TryGetValue(id, out var entry))
        {
            error = $"unknown template '{id}'" + NameSuggest.Hint(id, _templates.Keys) + UnreadableNote();
            return null;
        }
        // Recorded before the build, so that even when the template fails, its own detailed errors
        // reach the user's report through AddTemplateErrors.
        from.Uses.Add(id);
        // A template still being built can be handed out for a reference once its root exists, so
        // templates may refer to each other. A copy needs the finished object, so it is refused as
        // a cycle.
        if (entry.State == TemplateState.None) Build(entry);
        else if (entry.State == TemplateState.Building && (complete || entry.Root == null))
        {
            // Ids before the repeated one are not part of the loop and are skipped: with castle,
            // tower, wall being built and wall copying tower, the chain reads "tower -> wall ->
            // tower".
            var chain = string.Join(" -> ", _building.SkipWhile(x => x != id).Append(id));
            error = $"template '{id}' contains a copy of itself ({chain})";
            return null;
        }
        if (entry.Root == null) error = $"template '{id}' could not be built";
        return entry.Root;
    }

    private void Build(TemplateEntry entry)
    {
        // Callers check for None first, so a template is built at most once. The state must change
        // before the builder runs, because a nested RequireTemplate relies on it to notice a cycle
        // instead of recursing without end.
        entry.State = TemplateState.Building;
        _building.Add(entry.Id);
        try
        {
            var builder = new TreeBuilder(this, entry.File, isTemplate: true, entry.Errors, entry.Uses);
            // The callback stores the root during the build, not after it, which is what lets
            // RequireTemplate answer a reference while the state is Building.
            builder.AddRoot(entry.Node, entry.Id, root =>
            {
                root.TemplateId = entry.Id;
                entry.Root = root;
            });
            builder.BindAll();
        }
        finally
        {
            // Runs even when the builder throws, so the entry does not stay in Building and look
            // like a cycle later. Nested builds have removed their own ids by now, so the last id
            // is this one.
            entry.State = TemplateState.Done;
            _building.RemoveAt(_building.Count - 1);
        }
    }

    /// <summary>Adds the errors of the given templates and of every template they use in turn.</summary>
    private void AddTemplateErrors(IEnumerable<string> ids, ErrorList errors)
    {
        // Templates may refer to each other, so the seen set is what ends the walk. Ids with no
        // entry are passed over; RequireTemplate has already given the error for those.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(ids);
        while (queue.Count > 0)
        {
            var id = queue.Dequeue();
            if (!seen.Add(id) || !_templates.TryGetValue(id, out var e)) continue;
            errors.AddRange(e.Errors.Items);
            foreach (var u in e.Uses) queue.Enqueue(u);
        }
    }

    /// <summary>Builds every template (for checks).</summary>
    internal void BuildAllTemplates(ErrorList errors)
    {
        foreach (var e in _templates.Values)
        {
            // Scenes or other templates may have built this one already. Building changes entries
            // but adds none to the dictionary, so the enumeration stays valid through nested
            // builds.
            if (e.State == TemplateState.None) Build(e);
            errors.AddRange(e.Errors.Items);
        }
    }
}
