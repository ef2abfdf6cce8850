using Hexhold.Desktop.Cli;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary>
/// Folds every input it sees, and a random draw per press, into one number kept in the settings store,
/// so a dump shows whether two runs saw the same input on the same steps with the same seed.
/// </summary>
public sealed class InputDigest : Behaviour
{
    private long _hash = 17;

    protected override void Update()
    {
        var i = Input;
        long before = _hash;
        if (i.GetMouseButtonDown(0)) Mix(1, i.MousePosition, Random.Range(0, 1_000_000));
        if (i.TouchCount > 0 && i.GetTouch(0).Phase == TouchPhase.Moved) Mix(2, i.MousePosition, 0);
        if (i.GetMouseButtonUp(0)) Mix(3, i.MousePosition, 0);
        if (i.WheelDelta != 0) Mix(4, default, (int)(i.WheelDelta * 100));
        if (i.AnyKeyDown) Mix(5, default, i.GetKeyDown("Escape") ? 1 : 2);
        if (i.TypedText.Length > 0) Mix(6, default, i.TypedText.GetHashCode(StringComparison.Ordinal) & 0xffff);
        if (_hash != before) W.Settings.SetInt("digest", (int)(_hash & 0x7fffffff));
    }

    private void Mix(int kind, System.Numerics.Vector2 at, int extra)
    {
        unchecked
        {
            _hash = _hash * 1_000_003 + Time.FrameCount;
            _hash = _hash * 31 + kind;
            _hash = _hash * 31 + (int)at.X;
            _hash = _hash * 31 + (int)at.Y;
            _hash = _hash * 31 + extra;
        }
    }
}

/// <summary>Asks for the next scene after some seconds of its own scene.</summary>
public sealed class SceneHop : Behaviour
{
    public float after = 1;
    public string next = "";
    private bool _asked;

    protected override void Update()
    {
        if (_asked || next.Length == 0 || Time.SceneTime < after) return;
        _asked = true;
        W.Scenes.Load(next);
    }
}

/// <summary>A small content folder and a profile folder in a temp directory, and an in-process CLI.</summary>
public sealed class CliFixture : IDisposable
{
    public CliFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "hexhold-cli-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Profile = Path.Combine(Root, "profile");
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        Directory.CreateDirectory(Path.Combine(Content, "templates"));
        Write("content/scenes/build.json", """{"scenes": ["Boot", "0", "1"]}""");
        Write("content/scenes/Boot.json", """{"objects": [{"name": "BootMarker"}]}""");
        Write("content/scenes/0.json", """
            {"objects": [
              {"name": "Digest", "components": [{"type": "InputDigest"}]},
              {"name": "Hop", "components": [{"type": "SceneHop", "after": 1.5, "next": "1"}]}
            ]}
            """);
        Write("content/scenes/1.json", """{"objects": [{"name": "Digest", "components": [{"type": "InputDigest"}]}]}""");
    }

    public string Root { get; }
    public string Content { get; }
    public string Profile { get; }

    public string Path_(string relative) => Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public CliHooks Hooks(Func<Hexhold.Desktop.Window.DesktopOptions, int>? window = null) => new()
    {
        RunWindow = window ?? (_ => throw new InvalidOperationException("no window in tests")),
        ExeDir = Root,
        WorkingDir = Root,
        ExtraAssemblies = new[] { typeof(InputDigest).Assembly },
    };

    /// <summary>Runs the CLI in-process; fixture flags are added unless the arguments name their own.</summary>
    public (int code, string stdout, string stderr) Run(params string[] args) => RunWith(Hooks(), args);

    public (int code, string stdout, string stderr) RunWith(CliHooks hooks, params string[] args)
    {
        var all = args.ToList();
        if (!all.Contains("--content")) all.AddRange(new[] { "--content", Content });
        if (!all.Contains("--profile") && args.FirstOrDefault() != "replay") all.AddRange(new[] { "--profile", Profile });
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CliApp.Run(all.ToArray(), o, e, hooks);
        return (code, o.ToString(), e.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
