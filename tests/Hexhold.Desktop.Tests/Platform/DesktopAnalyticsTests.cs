/*
 * Checks how DesktopAnalytics stores events in an outbox file and delivers them over HTTP. Most
 * tests build a client with Client, report events, await a send or flush, and then compare the
 * outbox lines with what a local AnalyticsEndpoint accepted. Clients created in one test share its
 * temporary folder, so disposing one and creating another plays a restart. Delays and log messages
 * are captured in lists instead of being waited for or printed. The remaining tests cover the URL
 * rules, the default folder and the installation on a world.
 */
using System.Text.Json;
using Hexhold.Desktop.Clients;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Platform;

public sealed class DesktopAnalyticsTests : IDisposable
{
    /// <summary>
    /// Limits each wait, so a send that gets stuck fails the test with a timeout instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no outbox carries over from
    /// one case to another.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("hexhold-analytics-");
    private readonly List<int> _delays = new();
    private readonly List<(LogLevel Level, string Text)> _log = new();

    public void Dispose() => _dir.Delete(recursive: true);

    private sealed class FixedTime : TimeProvider
    {
        /// <summary>
        /// The 250 milliseconds are there to show in the written timestamp, which must end in
        /// 09.250Z.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2030, 5, 6, 7, 8, 9, 250, TimeSpan.Zero);
    }

    /// <summary>
    /// Delay records its first argument and completes at once, so back-offs cost no time. Both
    /// callbacks lock their list because the client may call them from another thread. The proxy is
    /// switched off so that requests to the loopback endpoint go there directly.
    /// </summary>
    private DesktopAnalytics Client(string? url, int maxAttempts = 5) => new(new DesktopAnalyticsOptions
    {
        Folder = _dir.FullName,
        Url = url,
        Handler = new SocketsHttpHandler { UseProxy = false },
        Delay = (n, _) => { lock (_delays) _delays.Add(n); return Task.CompletedTask; },
        Log = (l, m) => { lock (_log) _log.Add((l, m)); },
        Time = new FixedTime(),
        MaxAttempts = maxAttempts,
    });

    /// <summary>
    /// Covers an int, a string, a float, a bool and non-ASCII text. 95.5 has an exact binary form,
    /// so the float reads back as the same double.
    /// </summary>
    private static KeyValuePair<string, object>[] Params(int level) => new KeyValuePair<string, object>[]
    {
        new("level_number", level), new("level_name", level + "_level"), new("time", 95.5f), new("first_start", true), new("result", "胜利"),
    };

    /// <summary>
    /// A missing file and an empty one both give no lines, so the tests don't depend on which of
    /// the two a fully sent outbox leaves.
    /// </summary>
    private string[] OutboxLines() => File.Exists(Path.Combine(_dir.FullName, DesktopAnalytics.OutboxFileName))
        ? File.ReadAllLines(Path.Combine(_dir.FullName, DesktopAnalytics.OutboxFileName)) : Array.Empty<string>();

    [Fact]
    public async Task Events_go_to_the_outbox_as_json_lines_in_order_and_survive_a_restart_to_be_sent_by_the_next_run()
    {
        using var endpoint = new AnalyticsEndpoint();
        // Without a URL the send has no destination, and both events have to stay in the file for
        // the second client.
        using (var first = Client(url: null))
        {
            first.Report("level_start", Params(0));
            first.Report("level_finish", Params(1));
            await first.SendNowAsync().WaitAsync(Patience);
        }
        var lines = OutboxLines();
        Assert.Equal(2, lines.Length);
        using (var doc = JsonDocument.Parse(lines[1]))
        {
            var e = doc.RootElement;
            Assert.Equal("level_finish", e.GetProperty("name").GetString());
            Assert.Equal("2030-05-06T07:08:09.250Z", e.GetProperty("timestamp").GetString());
            var ps = e.GetProperty("parameters").EnumerateObject().ToList();
            Assert.Equal(new[] { "level_number", "level_name", "time", "first_start", "result" }, ps.Select(p => p.Name));
            Assert.Equal((1, "1_level", 95.5, true, "胜利"),
                (ps[0].Value.GetInt32(), ps[1].Value.GetString(), ps[2].Value.GetDouble(), ps[3].Value.GetBoolean(), ps[4].Value.GetString()));
        }

        using (var second = Client(endpoint.Url))
            await second.SendNowAsync().WaitAsync(Patience);
        Assert.Equal(new[] { "level_start", "level_finish" }, endpoint.AcceptedNames);
        Assert.Empty(OutboxLines());
    }

    [Fact]
    public async Task A_failed_attempt_is_retried_after_a_back_off_and_nothing_is_lost_or_sent_twice()
    {
        // Only the first request gets 500; after that the status queue is empty and the endpoint
        // answers 200. Three events in one batch therefore take exactly two requests.
        using var endpoint = new AnalyticsEndpoint(500);
        using var client = Client(endpoint.Url);
        for (int i = 0; i < 3; i++) client.Report("level_start", Params(i));
        await client.SendNowAsync().WaitAsync(Patience);

        Assert.Equal(2, endpoint.Requests);
        Assert.Equal(new[] { 1 }, _delays);
        Assert.Equal(new[] { 0, 1, 2 }, endpoint.Accepted.Select(e => e.GetProperty("parameters").GetProperty("level_number").GetInt32()));
        // Three events with three different ids: none arrived twice under the same id.
        Assert.Equal(3, endpoint.Accepted.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        Assert.Empty(OutboxLines());
    }

    [Fact]
    public async Task Lines_appended_while_a_batch_is_on_its_way_stay_in_the_outbox_and_go_next()
    {
        using var endpoint = new AnalyticsEndpoint();
        using var client = Client(endpoint.Url);
        // The endpoint awaits this hook before answering, so "late" is flushed to the file while
        // the request carrying "early" is still open. A client that cleared the whole outbox on
        // success would lose it. The hook must be set before the first send.
        endpoint.WhileFirstRequestWaits = async () =>
        {
            client.Report("late", Params(9));
            await client.FlushAsync();
        };
        client.Report("early", Params(1));
        await client.SendNowAsync().WaitAsync(Patience);

        Assert.Equal(new[] { "early", "late" }, endpoint.AcceptedNames);
        Assert.Equal(2, endpoint.Requests);
        Assert.Empty(OutboxLines());
    }

    [Fact]
    public async Task An_endpoint_that_keeps_failing_loses_nothing_and_logs_no_event_contents()
    {
        // Three queued failures match the three attempts allowed. A fourth request would get 200,
        // and the event would show up as accepted.
        using (var endpoint = new AnalyticsEndpoint(503, 503, 503))
        using (var client = Client(endpoint.Url, maxAttempts: 3))
        {
            client.Report("level_finish", Params(7));
            await client.SendNowAsync().WaitAsync(Patience);
            Assert.Equal(3, endpoint.Requests);
            Assert.Empty(endpoint.Accepted);
        }
        // Back-offs fall between attempts only: after the first and the second failure, none after
        // the third.
        Assert.Equal(new[] { 1, 2 }, _delays);
        Assert.Single(OutboxLines());
        var warning = Assert.Single(_log, l => l.Level == LogLevel.Warning);
        Assert.Contains("HTTP 503", warning.Text);
        // Neither an event's name nor its parameter values may reach the log.
        Assert.DoesNotContain(_log, l => l.Text.Contains("level_finish") || l.Text.Contains("7_level"));

        using var good = new AnalyticsEndpoint();
        using (var client = Client(good.Url))
            await client.SendNowAsync().WaitAsync(Patience);
        Assert.Equal(new[] { "level_finish" }, good.AcceptedNames);
        Assert.Empty(OutboxLines());
    }

    [Fact]
    public async Task A_line_cut_short_by_a_crash_is_set_aside_and_the_rest_is_sent()
    {
        var path = Path.Combine(_dir.FullName, DesktopAnalytics.OutboxFileName);
        // The second line lacks both its end and its newline. The next append must not be glued to
        // it, or "new" would be lost with the broken line; the assertions want "old" and "new"
        // sent and the stump alone in the rejected file.
        File.WriteAllText(path, "{\"name\":\"old\",\"parameters\":{}}\n{\"name\":\"cut");
        using var endpoint = new AnalyticsEndpoint();
        using (var client = Client(endpoint.Url))
        {
            client.Report("new", Params(2));
            await client.SendNowAsync().WaitAsync(Patience);
        }
        Assert.Equal(new[] { "old", "new" }, endpoint.AcceptedNames);
        Assert.Empty(OutboxLines());
        Assert.Equal(new[] { "{\"name\":\"cut" }, File.ReadAllLines(Path.Combine(_dir.FullName, DesktopAnalytics.RejectedFileName)));
    }

    [Theory]
    [InlineData("ftp://example.org/in", "scheme 'ftp'")]
    [InlineData("file:///tmp/outbox", "scheme 'file'")]
    [InlineData("not a url", "not an absolute URL")]
    [InlineData("/collect", "scheme 'file'")]   // a bare path reads as a file URL on Unix
    [InlineData("http://", "not an absolute URL")]
    public async Task Only_absolute_http_and_https_endpoints_are_taken_and_others_are_refused_once(string url, string reason)
    {
        using (var client = Client(url))
        {
            Assert.Null(client.Endpoint);
            client.Report("level_start", Params(0));
            // Two sends against the refused URL must still add up to a single warning, and the
            // reported event stays in the outbox.
            client.SendNow();
            client.SendNow();
            await client.FlushAsync().WaitAsync(Patience);
        }
        var warning = Assert.Single(_log, l => l.Level == LogLevel.Warning);
        Assert.Contains(DesktopAnalytics.UrlVariable, warning.Text);
        Assert.Contains(reason, warning.Text);
        Assert.Single(OutboxLines());
    }

    [Theory]
    [InlineData("https://stats.example.org/v1/events", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public void Accepted_endpoints_and_no_endpoint_need_no_warning(string? url, bool accepted)
    {
        // Null or blank means that no endpoint is wanted, which is not an error: the result is
        // null and so is the problem.
        Assert.Equal(accepted, DesktopAnalytics.ParseEndpoint(url, out var problem) != null);
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("/data", "/home/ann", "/data/hexhold")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/hexhold")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/hexhold")]
    public void The_outbox_lives_in_the_users_data_folder(string? xdg, string home, string expected)
    {
        // Variables come from a lookup, so the process environment stays untouched. A relative
        // XDG_DATA_HOME is ignored and the folder under HOME is used, as when it is unset.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DesktopAnalytics.DefaultFolder(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_host_helper_puts_both_desktop_clients_on_the_world_with_the_outbox_in_the_profile()
    {
        var world = new World(1, SettingsStore.InMemory());
        var warnings = new List<string>();
        // A scheme that gets refused shows that Install reads the URL through the given lookup and
        // sends its complaint to the warnings callback.
        var env = new Dictionary<string, string?> { [DesktopAnalytics.UrlVariable] = "gopher://x" };
        using (var client = DesktopClients.Install(world, _dir.FullName, warnings.Add, k => env.GetValueOrDefault(k)))
        {
            Assert.Same(client, world.Platform.Analytics);
            Assert.IsType<DesktopHaptics>(world.Platform.Haptics);
            Assert.Equal(Path.Combine(_dir.FullName, DesktopAnalytics.OutboxFileName), client.OutboxPath);
        }
        Assert.Contains(DesktopHaptics.NoMotorMessage, world.Log.Lines);
        Assert.Contains("scheme 'gopher'", Assert.Single(warnings));
    }
}
