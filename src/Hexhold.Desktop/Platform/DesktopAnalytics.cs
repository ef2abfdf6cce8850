using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Hexhold.Engine;

// Not "...Platform": that namespace would hide the engine's Platform type in every desktop file.
namespace Hexhold.Desktop.Clients;

/// <summary>How a <see cref="DesktopAnalytics"/> is set up; tests replace the network and the waiting.</summary>
public sealed class DesktopAnalyticsOptions
{
    /// <summary>Folder of the outbox file (created when missing).</summary>
    public required string Folder { get; init; }
    /// <summary>Upload endpoint as given from outside (environment); null or empty: keep events in the outbox only.</summary>
    public string? Url { get; init; }
    /// <summary>Diagnostics; called from worker threads too, so it must not touch the world.</summary>
    public Action<LogLevel, string>? Log { get; init; }
    /// <summary>The wait before retry number n (1-based); defaults to 1, 2, 4 ... 60 s.</summary>
    public Func<int, CancellationToken, Task>? Delay { get; init; }
    /// <summary>The HTTP stack (tests use one without proxy); defaults to the system's.</summary>
    public HttpMessageHandler? Handler { get; init; }
    public TimeProvider Time { get; init; } = TimeProvider.System;
    public int MaxAttempts { get; init; } = 5;
    public int MaxBatch { get; init; } = 100;
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>How long an append or a removal waits for another copy of the game.</summary>
    public TimeSpan LockWait { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The desktop analytics client. <see cref="Report"/> only turns the event into a JSON line and queues it;
/// a worker appends lines to an outbox file (one JSON object a line) and <see cref="SendNow"/> has them
/// synced to disk. With an endpoint, batches are POSTed as a JSON array in the background with retries,
/// and only lines the server confirmed (2xx) leave the outbox, so a failed or missing endpoint loses nothing
/// and what one run could not send, the next run sends.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsClient, IDisposable
{
    public const string OutboxFileName = "analytics-outbox.jsonl";
    public const string RejectedFileName = "analytics-rejected.jsonl";
    /// <summary>Held by whichever copy of the game is touching the outbox, so lines of two copies never mix.</summary>
    public const string LockFileName = AnalyticsOutbox.LockFileName;
    public const string UrlVariable = "HEXHOLD_ANALYTICS_URL";
    private const int MaxRoundsPerKick = 1000;

    private readonly DesktopAnalyticsOptions _o;
    private readonly Channel<Command> _commands = Channel.CreateUnbounded<Command>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<TaskCompletionSource?> _kicks = Channel.CreateUnbounded<TaskCompletionSource?>(new UnboundedChannelOptions { SingleReader = true });
    private readonly AnalyticsOutbox _outbox;
    private readonly object _logLock = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly HttpClient? _http;
    private readonly Task _writer;
    private readonly Task? _uploader;
    private readonly Func<int, CancellationToken, Task> _delay;
    private bool _failing;
    private bool _disposed;

    private readonly record struct Command(string? Line, TaskCompletionSource? Done, bool Upload);

    public DesktopAnalytics(DesktopAnalyticsOptions options)
    {
        _o = options ?? throw new ArgumentNullException(nameof(options));
        if (string.IsNullOrWhiteSpace(_o.Folder)) throw new ArgumentException("the analytics folder is empty", nameof(options));
        _outbox = new AnalyticsOutbox(_o.Folder, _o.LockWait, Write);
        _delay = _o.Delay ?? DefaultDelay;

        Endpoint = ParseEndpoint(_o.Url, out var problem);
        if (problem != null) Write(LogLevel.Warning, problem);

        try { Directory.CreateDirectory(_o.Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(LogLevel.Warning, $"analytics: cannot create the folder '{_o.Folder}': {e.Message}; events are kept in memory until it can be written");
        }

        _writer = Task.Run(WriteLoop);
        if (Endpoint != null)
        {
            _http = new HttpClient(_o.Handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }, disposeHandler: _o.Handler == null)
            {
                Timeout = Timeout.InfiniteTimeSpan, // each attempt has its own timeout
            };
            _uploader = Task.Run(UploadLoop);
            Write(LogLevel.Info, $"analytics: outbox '{OutboxPath}', uploading to {Endpoint.Scheme}://{Endpoint.Authority}");
            // What an earlier run left behind goes out first.
            if (File.Exists(OutboxPath) && new FileInfo(OutboxPath).Length > 0) _kicks.Writer.TryWrite(null);
        }
        else Write(LogLevel.Info, $"analytics: outbox '{OutboxPath}'; no upload endpoint ({UrlVariable} not set)");
    }

    /// <summary>An outbox in <paramref name="folder"/> (or the default data folder), uploading to <see cref="UrlVariable"/> when set.</summary>
    public static DesktopAnalytics FromEnvironment(string? folder = null, Action<LogLevel, string>? log = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return new DesktopAnalytics(new DesktopAnalyticsOptions { Folder = folder ?? DefaultFolder(env), Url = env(UrlVariable), Log = log });
    }

    /// <summary>$XDG_DATA_HOME/hexhold, else ~/.local/share/hexhold.</summary>
    public static string DefaultFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "hexhold");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "hexhold");
    }

    /// <summary>Only absolute http and https URLs are taken; anything else is refused with the reason.</summary>
    public static Uri? ParseEndpoint(string? raw, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(raw)) return null;
        const string kept = "events stay in the outbox and are not uploaded";
        if (!Uri.TryCreate(raw.Trim(), UriKind.Absolute, out var uri))
            problem = $"analytics: {UrlVariable} is not an absolute URL; {kept}";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            problem = $"analytics: {UrlVariable} uses the scheme '{Clean(uri.Scheme)}', only http and https are allowed; {kept}";
        else if (string.IsNullOrEmpty(uri.Host))
            problem = $"analytics: {UrlVariable} names no host; {kept}";
        return problem == null ? uri : null;
    }

    public string OutboxPath => _outbox.OutboxPath;
    public string RejectedPath => _outbox.RejectedPath;
    /// <summary>The accepted upload endpoint, or null when events only go to the outbox.</summary>
    public Uri? Endpoint { get; }

    public void Report(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var line = ToJsonLine(eventName, parameters ?? Array.Empty<KeyValuePair<string, object>>(), _o.Time.GetUtcNow());
        _commands.Writer.TryWrite(new Command(line, null, false));
    }

    /// <summary>Has the outbox synced to disk and, with an endpoint, an upload started; returns at once.</summary>
    public void SendNow() => _ = SendNowAsync();

    /// <summary>Completes when the events reported so far are on disk and, with an endpoint, an upload round that followed has ended.</summary>
    public Task SendNowAsync() => Enqueue(upload: Endpoint != null);

    /// <summary>Completes when the events reported so far are on disk.</summary>
    public Task FlushAsync() => Enqueue(upload: false);

    private Task Enqueue(bool upload)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_commands.Writer.TryWrite(new Command(null, done, upload))) done.TrySetResult();
        return done.Task;
    }

    /// <summary>Writes what is queued, then stops the workers (an upload in flight is abandoned; its lines stay).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _commands.Writer.TryComplete();
        if (!_writer.Wait(TimeSpan.FromSeconds(5))) Write(LogLevel.Warning, "analytics: the outbox writer did not finish in time");
        _kicks.Writer.TryComplete();
        _stop.Cancel();
        try { _uploader?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _http?.Dispose();
        _stop.Dispose();
    }

    // ---- the event line ----

    internal static string ToJsonLine(string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTimeOffset at)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("timestamp", at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key ?? "");
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteString("id", Guid.NewGuid().ToString("N"));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case string s: w.WriteStringValue(s); break;
            case IFormattable fmt: w.WriteStringValue(fmt.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }

    // ---- the writer: the only code that appends to the outbox ----

    private async Task WriteLoop()
    {
        var pending = new List<string>();
        var flushes = new List<Command>();
        var reader = _commands.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var c))
            {
                if (c.Line != null) pending.Add(c.Line);
                else flushes.Add(c);
            }
            if (pending.Count > 0 || flushes.Count > 0)
                if (_outbox.Append(pending, sync: flushes.Count > 0)) pending.Clear();
            foreach (var f in flushes)
            {
                if (f.Upload && _uploader != null && _kicks.Writer.TryWrite(f.Done)) continue;
                f.Done?.TrySetResult();
            }
            flushes.Clear();
        }
        if (pending.Count > 0 && !_outbox.Append(pending, sync: true))
            Write(LogLevel.Warning, $"analytics: {pending.Count} events could not be written to '{OutboxPath}' and are lost");
    }

    // ---- the uploader ----

    private async Task UploadLoop()
    {
        var reader = _kicks.Reader;
        var waiters = new List<TaskCompletionSource>();
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var w)) if (w != null) waiters.Add(w);
                try { await UploadRound(_stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { return; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException)
                {
                    Write(LogLevel.Warning, $"analytics: upload stopped: {e.Message}; events stay in the outbox");
                }
                foreach (var w in waiters) w.TrySetResult();
                waiters.Clear();
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            foreach (var w in waiters) w.TrySetResult();
            while (reader.TryRead(out var w)) w?.TrySetResult();
        }
    }

    private async Task UploadRound(CancellationToken ct)
    {
        for (int round = 0; round < MaxRoundsPerKick; round++)
        {
            var batch = _outbox.ReadBatch(_o.MaxBatch);
            if (batch == null) return;
            if (batch.Valid.Count > 0 && !await Post(batch.Valid, ct).ConfigureAwait(false)) return;
            _outbox.RemoveSent(batch);
        }
    }

    private async Task<bool> Post(List<string> lines, CancellationToken ct)
    {
        var body = "[" + string.Join(",", lines) + "]";
        string last = "";
        for (int attempt = 1; attempt <= _o.MaxAttempts; attempt++)
        {
            if (attempt > 1) await _delay(attempt - 1, ct).ConfigureAwait(false);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(_o.RequestTimeout);
            try
            {
                using var content = new StringContent(body, Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using var response = await _http!.PostAsync(Endpoint, content, timeout.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    if (_failing) Write(LogLevel.Info, "analytics: uploads go through again");
                    _failing = false;
                    return true;
                }
                last = $"HTTP {(int)response.StatusCode}";
            }
            catch (HttpRequestException e) { last = e.Message; }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested) { last = "no answer in time"; }
        }
        // One warning per run of failures, never the events themselves.
        if (!_failing) Write(LogLevel.Warning, $"analytics: upload failed after {_o.MaxAttempts} attempts ({last}); {lines.Count}+ events stay in the outbox for the next try");
        _failing = true;
        return false;
    }

    private static Task DefaultDelay(int retry, CancellationToken ct) =>
        Task.Delay(TimeSpan.FromSeconds(Math.Min(60, 1 << Math.Min(retry - 1, 6))), ct);

    private void Write(LogLevel level, string message)
    {
        if (_o.Log == null) return;
        lock (_logLock) _o.Log(level, message);
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s.Length > 16 ? s[..16] : s) sb.Append(char.IsControl(ch) ? '?' : ch);
        return sb.ToString();
    }
}
