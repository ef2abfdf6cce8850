namespace Hexhold.Game.Tests.Content;

/// <summary>A copy of the shipped content in a temp folder that a test may break, as a mod author might.</summary>
internal sealed class ModContent : IDisposable
{
    public ModContent()
    {
        Dir = Directory.CreateTempSubdirectory("hexhold-mod-").FullName;
        foreach (var file in Directory.EnumerateFiles(ShippedContent.Dir, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Dir, Path.GetRelativePath(ShippedContent.Dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string Dir { get; }

    /// <summary>Replaces the first <paramref name="find"/> in the file (LF line ends, as shipped); fails when it is not there.</summary>
    public ModContent Replace(string relative, string find, string with)
    {
        var path = Path.Combine(Dir, relative);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{find}' is not in {relative}");
        File.WriteAllText(path, text[..at] + with + text[(at + find.Length)..]);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
