using System.Text;
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Desktop.Clients;

/// <summary>
/// The outbox file (one JSON event a line), shared by every copy of the game on the machine: appends,
/// reads and the removal of sent lines all happen under one lock file, so two copies never mix their
/// lines and a removal never drops what another copy appended while a batch was on its way.
/// </summary>
internal sealed class AnalyticsOutbox
{
    public const string LockFileName = "analytics-outbox.lock";

    private readonly string _folder;
    private readonly TimeSpan _lockWait;
    private readonly Action<LogLevel, string> _log;
    private readonly object _fileLock = new();

    public AnalyticsOutbox(string folder, TimeSpan lockWait, Action<LogLevel, string> log)
    {
        _folder = folder;
        _lockWait = lockWait;
        _log = log;
        OutboxPath = Path.Combine(folder, DesktopAnalytics.OutboxFileName);
        RejectedPath = Path.Combine(folder, DesktopAnalytics.RejectedFileName);
        LockPath = Path.Combine(folder, LockFileName);
    }

    public string OutboxPath { get; }
    public string RejectedPath { get; }
    public string LockPath { get; }

    public sealed record Batch(int ConsumedBytes, byte[] Prefix, List<string> Valid, List<string> Rejected);

    public bool Append(List<string> lines, bool sync)
    {
        try
        {
            lock (_fileLock)
            using (FileLock.Acquire(LockPath, _lockWait))
            {
                using var fs = new FileStream(OutboxPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                // A line cut short by a killed copy must not swallow the next one.
                if (fs.Length > 0)
                {
                    fs.Seek(-1, SeekOrigin.End);
                    if (fs.ReadByte() != '\n') { fs.Seek(0, SeekOrigin.End); fs.WriteByte((byte)'\n'); }
                }
                fs.Seek(0, SeekOrigin.End);
                var block = new MemoryStream();
                foreach (var line in lines)
                {
                    block.Write(Encoding.UTF8.GetBytes(line));
                    block.WriteByte((byte)'\n');
                }
                fs.Write(block.GetBuffer(), 0, (int)block.Length);
                fs.Flush(flushToDisk: sync);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log(LogLevel.Warning, $"analytics: cannot write the outbox '{OutboxPath}': {e.Message}; {lines.Count} events wait in memory");
            return false;
        }
    }

    public Batch? ReadBatch(int maxBatch)
    {
        byte[] bytes;
        lock (_fileLock)
        using (FileLock.Acquire(LockPath, _lockWait))
        {
            if (!File.Exists(OutboxPath)) return null;
            bytes = File.ReadAllBytes(OutboxPath);
        }
        var valid = new List<string>();
        var rejected = new List<string>();
        int pos = 0;
        while (valid.Count + rejected.Count < maxBatch)
        {
            int nl = Array.IndexOf(bytes, (byte)'\n', pos);
            if (nl < 0) break; // a line still being written, or cut short: not ours yet
            // An editor's byte-order mark or line ending must not spoil a line.
            var text = Encoding.UTF8.GetString(bytes, pos, nl - pos).TrimStart('\uFEFF').TrimEnd('\r');
            pos = nl + 1;
            if (text.Length == 0) { rejected.Add(text); continue; }
            if (IsEventObject(text)) valid.Add(text);
            else rejected.Add(text);
        }
        return pos == 0 ? null : new Batch(pos, bytes[..pos], valid, rejected);
    }

    private static bool IsEventObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out _);
        }
        catch (JsonException) { return false; }
    }

    public void RemoveSent(Batch batch)
    {
        // Under the lock no other copy appends, so what follows the sent prefix is kept whole.
        lock (_fileLock)
        using (FileLock.Acquire(LockPath, _lockWait))
        {
            if (batch.Rejected.Count > 0)
            {
                File.AppendAllLines(RejectedPath, batch.Rejected.Where(l => l.Length > 0));
                int n = batch.Rejected.Count(l => l.Length > 0);
                if (n > 0) _log(LogLevel.Warning, $"analytics: {n} unreadable lines moved from the outbox to '{RejectedPath}'");
            }
            var now = File.ReadAllBytes(OutboxPath);
            if (now.Length < batch.ConsumedBytes || !now.AsSpan(0, batch.ConsumedBytes).SequenceEqual(batch.Prefix))
            {
                _log(LogLevel.Warning, $"analytics: the outbox '{OutboxPath}' changed under the uploader; sent lines are left in it");
                return;
            }
            // Lines appended while the batch was on its way are kept: only the sent prefix goes.
            // A copy killed here before leaves its temporary file; under the lock none is in use.
            foreach (var left in Directory.EnumerateFiles(_folder, DesktopAnalytics.OutboxFileName + ".*.tmp")) File.Delete(left);
            var tmp = $"{OutboxPath}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(now.AsSpan(batch.ConsumedBytes));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, OutboxPath, overwrite: true);
        }
    }
}
