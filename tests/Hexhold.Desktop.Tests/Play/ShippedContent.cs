using System.Runtime.CompilerServices;
using Hexhold.Engine.Content;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>The repository's content folder, found from this source file.</summary>
internal static class ShippedContent
{
    public static string Dir { get; } = Find();

    private static string Find([CallerFilePath] string here = "") =>
        ContentLibrary.FindContentDir(Path.GetDirectoryName(here)!) ?? throw new InvalidOperationException("no content folder");
}
