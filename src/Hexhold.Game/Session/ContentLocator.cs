namespace Hexhold.Game;

/// <summary>
/// Finds the content folder: the one named on the command line, else the copy next to the executable,
/// else the repository's <c>content</c> folder found by walking up from the working folder or the executable.
/// </summary>
public static class ContentLocator
{
    /// <summary>What marks a folder as content: its scene build list.</summary>
    public static readonly string BuildListPath = Path.Combine("scenes", "build.json");

    public static string Find(string? flag, string? workingDir = null, string? exeDir = null)
    {
        if (!string.IsNullOrEmpty(flag))
        {
            var full = Path.GetFullPath(flag);
            if (!Directory.Exists(full)) throw new SessionException($"content folder '{flag}' does not exist");
            if (!File.Exists(Path.Combine(full, BuildListPath)))
                throw new SessionException($"content folder '{flag}' has no {BuildListPath.Replace('\\', '/')}");
            return full;
        }
        exeDir ??= AppContext.BaseDirectory;
        workingDir ??= Directory.GetCurrentDirectory();
        var beside = Path.Combine(exeDir, "content");
        if (IsContent(beside)) return Path.GetFullPath(beside);
        foreach (var start in new[] { workingDir, exeDir })
            for (var d = new DirectoryInfo(Path.GetFullPath(start)); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (IsContent(c)) return c;
            }
        throw new SessionException($"no content folder found (looked beside {exeDir} and above {workingDir}); name one with --content DIR");
    }

    private static bool IsContent(string dir) => File.Exists(Path.Combine(dir, BuildListPath));
}
