/*
 * Keeps recent messages in memory and hands each one, with its level, to the subscribers of
 * Written; the kept lines hold the text alone.
 */
namespace Hexhold.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The diagnostic log. Hosts attach sinks; tests read <see cref="Lines"/>.</summary>
public sealed class Log
{
    private readonly List<string> _lines = new();
    public event Action<LogLevel, string>? Written;

    public IReadOnlyList<string> Lines => _lines;
    /// <summary>Keeps memory bounded in long runs.</summary>
    public int MaxKeptLines { get; set; } = 2000;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (_lines.Count >= MaxKeptLines) _lines.RemoveRange(0, MaxKeptLines / 2);
        _lines.Add(message);
        Written?.Invoke(level, message);
    }
}
