namespace Hexhold.Game;

public enum OptionsRowKind
{
    /// <summary>A number in its stored key's range, with − and + buttons and a bar showing where it stands.</summary>
    Stepper,
    /// <summary>A 0/1 key, pressed to flip.</summary>
    Toggle,
    /// <summary>A key action's two slots (<see cref="OptionsRow.Key"/> is the action's name).</summary>
    Keys,
    /// <summary>A number in its stored key's range shown by name (<see cref="OptionsRow.Choices"/>), pressed to go to the next.</summary>
    Choice,
}

/// <summary>
/// One row of the options panel as data, set in its template: what it edits and how it is labelled.
/// A stepper's range and default come from its stored key.
/// </summary>
public sealed class OptionsRow
{
    public OptionsRowKind Kind;
    /// <summary>The stored key it edits (a stepper or a toggle), or the key action's name.</summary>
    public string Key = "";
    public string Label = "";
    /// <summary>How much − and + move a stepper.</summary>
    public int Step = 1;
    /// <summary>Written after a stepper's number ("%").</summary>
    public string Suffix = "";
    /// <summary>A choice's names, one per value from its key's minimum up.</summary>
    public List<string> Choices = new();
    /// <summary>0 left, 1 right.</summary>
    public int Column;
}
