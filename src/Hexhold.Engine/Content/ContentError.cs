using System.Text;

namespace Hexhold.Engine.Content;

/// <summary>
/// One problem found in the content: the file (relative to the content folder), the JSON line (0 when
/// unknown), the object path ("Canvas/HUD/b_play"), the field ("OnHex.player") and what is wrong.
/// </summary>
public sealed record ContentError(string File, int Line, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (Line > 0) sb.Append(':').Append(Line);
        sb.Append(": ");
        if (ObjectPath.Length > 0) sb.Append(ObjectPath).Append(": ");
        if (Field.Length > 0) sb.Append(Field).Append(": ");
        sb.Append(Message);
        return sb.ToString();
    }
}

/// <summary>Thrown with every error a load found, so authors can fix them all in one go.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors) : base(Format(errors)) => Errors = errors;

    public ContentException(string file, string message) : this(new[] { new ContentError(file, 0, "", "", message) }) { }

    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>One error per line, after a count.</summary>
    public static string Format(IReadOnlyList<ContentError> errors)
    {
        if (errors.Count == 1) return errors[0].ToString();
        var sb = new StringBuilder().Append(errors.Count).Append(" content errors:");
        foreach (var e in errors) sb.Append('\n').Append("  ").Append(e);
        return sb.ToString();
    }
}

/// <summary>Collects errors with the place they belong to; drops exact repeats.</summary>
internal sealed class ErrorList
{
    private readonly List<ContentError> _errors = new();
    private readonly HashSet<ContentError> _seen = new();

    public IReadOnlyList<ContentError> Items => _errors;

    /// <summary>By file, then line, so a report reads top to bottom (the order found breaks ties).</summary>
    public ContentError[] Sorted() =>
        _errors.Select((e, i) => (e, i)).OrderBy(x => x.e.File, StringComparer.Ordinal).ThenBy(x => x.e.Line).ThenBy(x => x.i).Select(x => x.e).ToArray();
    public int Count => _errors.Count;

    public void Add(ContentError e)
    {
        if (_seen.Add(e)) _errors.Add(e);
    }

    public void Add(string file, int line, string objectPath, string field, string message) =>
        Add(new ContentError(file, line, objectPath, field, message));

    public void AddRange(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors) Add(e);
    }
}
