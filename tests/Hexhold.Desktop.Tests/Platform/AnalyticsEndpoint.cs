using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Hexhold.Desktop.Tests.Platform;

/// <summary>
/// A local upload endpoint on 127.0.0.1: answers each POST with the next queued status (200 once the queue
/// is empty) and keeps the events of the batches it accepted.
/// </summary>
public sealed class AnalyticsEndpoint : IDisposable
{
    private HttpListener _listener = null!;
    private readonly Task _loop;
    public readonly ConcurrentQueue<int> Statuses = new();
    public readonly List<JsonElement> Accepted = new();
    public int Requests;
    /// <summary>Runs while the first request waits for its answer.</summary>
    public Func<Task>? WhileFirstRequestWaits;

    public AnalyticsEndpoint(params int[] statuses)
    {
        foreach (var s in statuses) Statuses.Enqueue(s);
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/collect/";
            // A fresh listener each try: one whose start failed still holds its prefix, and closing it later
            // tries to bind that port again.
            var listener = new HttpListener();
            listener.Prefixes.Add(Url);
            try { listener.Start(); _listener = listener; break; }
            catch (HttpListenerException) when (attempt < 10)
            {
                try { listener.Abort(); } catch (HttpListenerException) { }
            }
        }
        _loop = Task.Run(Serve);
    }

    public string Url { get; private set; }

    public IEnumerable<string> AcceptedNames => Accepted.Select(e => e.GetProperty("name").GetString()!);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            int n = Interlocked.Increment(ref Requests);
            if (n == 1 && WhileFirstRequestWaits != null) await WhileFirstRequestWaits();
            int status = Statuses.TryDequeue(out var s) ? s : 200;
            if (status is >= 200 and < 300)
                lock (Accepted) Accepted.AddRange(JsonDocument.Parse(body).RootElement.EnumerateArray().Select(e => e.Clone()));
            ctx.Response.StatusCode = status;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop, Close binds the port once more to drop its prefix, which fails while
        // the port still waits out a closed connection.
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
