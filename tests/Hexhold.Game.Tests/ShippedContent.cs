using System.Runtime.CompilerServices;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests;

/// <summary>
/// The repository's content folder, found from this source file, so a build in any artifacts folder
/// still reads the shipped scenes and templates.
/// </summary>
internal static class ShippedContent
{
    public static readonly string Dir = ContentLibrary.FindContentDir(SourceDir()) ?? ContentLocator.Find(null);

    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
