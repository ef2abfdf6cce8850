/*
 * Checks that the settings file and the analytics outbox survive other processes. Each test starts
 * Child processes on its own temporary folder, lets them write, be killed or run out of file
 * space, and then reads the files back in this process. In the tests on kills and on two settings
 * writers, a Watcher reads the settings file all the while and collects each state it refuses.
 * Bodies run inside Guarded, so a stalled child fails the test, and Scale picks the size of the
 * run.
 */
using System.Text.Json;
using Hexhold.Desktop.Clients;
using Hexhold.Engine;
using Xunit.Abstractions;
using static Hexhold.Desktop.Tests.Platform.ProfileProcesses;

namespace Hexhold.Desktop.Tests.Platform;

/// <summary>Copies of the game killed mid-write, or running at once on one profile and one outbox.</summary>
public sealed class ProfileProcessTests(ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("hexhold-processes-");
    private string Dir => _dir.FullName;
    private string SettingsPath => Path.Combine(Dir, SettingsStore.FileName);

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Returns null when the values are acceptable, otherwise the complaint. One update writes
    /// three keys that must agree: a=7, n="7", b=7 passes, while a=8 with b=7 means two updates
    /// were mixed. Other keys without the "a" key are accepted, but an empty object is refused.
    /// </summary>
    private static string? OneBatch(Dictionary<string, object> v, string p)
    {
        if (!v.ContainsKey(p + "a")) return v.Count == 0 ? "an empty settings object" : null;
        return v[p + "a"] is int a && v[p + "b"] is int b && v[p + "n"] is string n && a == b && n == Text(a)
            ? null : $"keys of one update out of step: {p}a={v[p + "a"]} {p}n={v[p + "n"]} {p}b={v[p + "b"]}";
    }

    [Fact]
    public void A_writer_killed_at_seeded_moments_leaves_the_last_saved_update_whole() => Guarded(() =>
    {
        // The fixed seed repeats the same round counts on each run; the exact instant of a kill
        // still depends on scheduling.
        var rng = new Random(20261224);
        int kills = Scale(6, 100);
        using var watcher = new Watcher(SettingsPath, v => OneBatch(v, "w"));
        for (int k = 0; k < kills; k++)
        {
            // The upper bound is exclusive, so the kill follows 1 to 39 confirmed rounds.
            int acknowledged = rng.Next(1, 40);
            using (var child = new Child("batches", Dir, "w"))
            {
                // The child prints the number of each saved round. ReadLine gives null once the
                // child has ended, which leaves seen short and fails the check below with its
                // error output.
                int seen = 0;
                while (seen < acknowledged && child.ReadLine() is string line) seen = int.Parse(line);
                Assert.True(seen == acknowledged, $"the writer stopped at round {seen}: {child.Errors}");
                child.Kill();
            }
            var values = new Dictionary<string, object>();
            Assert.True(SettingsJson.TryParse(File.ReadAllBytes(SettingsPath), values, out var why), why);
            Assert.Null(OneBatch(values, "w"));
            // A round the writer called saved is on disk; the one it was killed in is there whole or not at all.
            Assert.InRange((int)values["wa"], acknowledged, int.MaxValue);
        }
        // Dispose joins the reading thread, so Reads and Refused no longer change when they are
        // checked. The using disposes it a second time, which does no harm.
        watcher.Dispose();
        output.WriteLine($"kill harness: {kills} SIGKILLs mid-write, {watcher.Reads} reads checked by a watcher, {watcher.Refused.Count} empty or mixed");
        Assert.Empty(watcher.Refused);
        // Without at least one read, an empty Refused list would prove nothing.
        Assert.InRange(watcher.Reads, 1, int.MaxValue);

        var store = SettingsStore.Open(Dir);
        Assert.Empty(store.Warnings);
        // After one more open and save, no temporary file may remain from the killed writers.
        store.SetInt("after", 1);
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
    });

    [Fact]
    public void Two_copies_writing_one_profile_at_once_keep_every_key_and_no_reader_sees_an_empty_file() => Guarded(() =>
    {
        int keys = Scale(150, 1500);
        using var watcher = new Watcher(SettingsPath, v => v.Count == 0 ? "an empty settings object" : null);
        using (var a = new Child("keys", Dir, "A", Text(keys)))
        using (var b = new Child("keys", Dir, "B", Text(keys)))
        {
            Assert.Equal("done", a.Finish());
            Assert.Equal("done", b.Finish());
        }
        watcher.Dispose();

        var store = SettingsStore.Open(Dir);
        Assert.Empty(store.Warnings);
        for (int i = 0; i < keys; i++)
        {
            Assert.Equal(i, store.GetInt("A" + Text(i)));
            Assert.Equal(i, store.GetInt("B" + Text(i)));
        }
        // With 150 keys each the store must hold exactly 300, so nothing is lost and nothing
        // foreign was added.
        Assert.Equal(2 * keys, store.All.Count);
        output.WriteLine($"two writers: {keys} writes each, {store.All.Count} keys kept, {watcher.Reads} reads checked, {watcher.Refused.Count} empty");
        Assert.Empty(watcher.Refused);
    });

    [Fact]
    public void A_copy_whose_disk_fills_up_warns_once_and_leaves_the_last_saved_file_whole() => Guarded(() =>
    {
        const int limit = 2048, keys = 400; // 400 keys take about 6 KB: the writes fail part way
        using (var child = new Child(limit, "keys", Dir, "K", Text(keys)))
        {
            // "keys" ends with 1 when changes stayed in memory; a crash would end otherwise, with a trace.
            child.Finish(exitCode: 1);
            // Many saves fail once the limit is reached, yet the error output must hold one line
            // only.
            var warning = Assert.Single(child.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"settings could not be saved to {SettingsPath} (", warning);
        }

        Assert.InRange(new FileInfo(SettingsPath).Length, 1, limit);
        Assert.Empty(Directory.GetFiles(Dir, "*.tmp"));
        var store = SettingsStore.Open(Dir);
        Assert.Empty(store.Warnings);
        int saved = store.All.Count;
        Assert.InRange(saved, 1, keys - 1);
        // The saved keys must be an unbroken run from the start: if 130 were saved, they are K0 to
        // K129.
        for (int i = 0; i < saved; i++) Assert.Equal(i, store.GetInt("K" + Text(i)));
        // The size limit applied to the child only, so this process can save to the same profile
        // again.
        store.SetInt("after", 1);
        Assert.False(store.HasUnsavedChanges);
    });

    /// <summary>
    /// Also detects torn lines: JSON that was cut or run together makes Parse throw, and the test
    /// fails.
    /// </summary>
    private static (string Who, int I) Probe(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var p = doc.RootElement.GetProperty("parameters");
        return (p.GetProperty("who").GetString()!, p.GetProperty("i").GetInt32());
    }

    private static IEnumerable<(string, int)> All(string who, int n) => Enumerable.Range(0, n).Select(i => (who, i));

    [Fact]
    public void Two_copies_appending_to_one_outbox_lose_and_tear_no_line() => Guarded(() =>
    {
        int events = Scale(400, 30000);
        using (var a = new Child("outbox", Dir, "A", Text(events)))
        using (var b = new Child("outbox", Dir, "B", Text(events)))
        {
            Assert.Equal("done", a.Finish());
            Assert.Equal("done", b.Finish());
        }
        var lines = File.ReadAllLines(Path.Combine(Dir, DesktopAnalytics.OutboxFileName));
        var got = lines.Select(Probe).ToList();
        output.WriteLine($"two outbox writers: {2 * events} events sent, {got.Count} lines read back");
        // Sorting both sides ignores how the writers interleaved but still shows a lost or doubled
        // event.
        Assert.Equal(All("A", events).Concat(All("B", events)).Order(), got.Order());
    });

    [Fact]
    public void The_sender_removes_only_what_was_accepted_while_another_copy_appends() => Guarded(() =>
    {
        int events = Scale(400, 20000);
        using var endpoint = new AnalyticsEndpoint();
        using (var sender = new DesktopAnalytics(new DesktopAnalyticsOptions
        {
            Folder = Dir, Url = endpoint.Url, Handler = new SocketsHttpHandler { UseProxy = false }, MaxBatch = 25,
        }))
        {
            // Sends keep running until the child exits, so removals from the outbox overlap its
            // appends. With batches of at most 25, 400 events need at least 16 requests.
            using (var other = new Child("outbox", Dir, "C", Text(events)))
            {
                while (!other.Process.HasExited) sender.SendNowAsync().Wait();
                Assert.Equal("done", other.Finish());
            }
            // Picks up events appended after the last send in the loop had read the file.
            sender.SendNowAsync().Wait();
        }
        var left = File.ReadAllLines(Path.Combine(Dir, DesktopAnalytics.OutboxFileName)).Select(Probe);
        List<(string, int)> accepted;
        // The endpoint adds to this list from its own task under the same lock, so the copy is
        // completed inside it.
        lock (endpoint.Accepted)
            accepted = endpoint.Accepted.Select(e => (e.GetProperty("parameters").GetProperty("who").GetString()!, e.GetProperty("parameters").GetProperty("i").GetInt32())).ToList();
        output.WriteLine($"sender and appender: {events} events appended, {accepted.Count} accepted by the endpoint, {left.Count()} left in the outbox");
        // Accepted and remaining events together must be each event exactly once. One removed
        // without being accepted would be missing, and one accepted but not removed would appear
        // twice.
        Assert.Equal(All("C", events).Order(), accepted.Concat(left).Order());
        Assert.NotEmpty(accepted);
    });
}
