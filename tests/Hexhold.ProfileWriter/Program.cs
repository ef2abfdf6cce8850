using System.Globalization;
using Hexhold.Desktop.Clients;
using Hexhold.Engine;

// Modes (every count is a whole number):
//   batches DIR PREFIX   — forever: one update of PREFIXa, PREFIXn (text), PREFIXb, all set to the round number;
//                          prints the round once it is on disk (the tests kill the program at a chosen round)
//   keys DIR PREFIX N    — N writes, each adding the key PREFIX<i> = i; prints "done"
//   outbox DIR PREFIX N  — N analytics events (who = PREFIX, i = 0..N-1) through the desktop outbox; prints "done"
static int Count(string s) => int.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture);

if (args.Length < 3) { Console.Error.WriteLine("usage: batches|keys|outbox DIR PREFIX [N]"); return 2; }
var (mode, dir, prefix) = (args[0], args[1], args[2]);
var output = Console.Out;

switch (mode)
{
    case "batches":
    {
        var store = SettingsStore.Open(dir);
        store.Warned += m => Console.Error.WriteLine(m);
        for (int round = 1; ; round++)
        {
            store.Update(b =>
            {
                b.SetInt(prefix + "a", round);
                b.SetString(prefix + "n", round.ToString(CultureInfo.InvariantCulture));
                b.SetInt(prefix + "b", round);
            });
            if (store.HasUnsavedChanges) return 1;
            output.WriteLine(round);
            output.Flush();
        }
    }
    case "keys":
    {
        var store = SettingsStore.Open(dir);
        store.Warned += m => Console.Error.WriteLine(m);
        int n = Count(args[3]);
        for (int i = 0; i < n; i++) store.SetInt(prefix + i.ToString(CultureInfo.InvariantCulture), i);
        if (store.HasUnsavedChanges) return 1;
        output.WriteLine("done");
        return 0;
    }
    case "outbox":
    {
        int n = Count(args[3]);
        using (var outbox = new DesktopAnalytics(new DesktopAnalyticsOptions { Folder = dir, Log = (_, m) => Console.Error.WriteLine(m) }))
        {
            for (int i = 0; i < n; i++)
            {
                outbox.Report("probe", new KeyValuePair<string, object>[] { new("who", prefix), new("i", i) });
                if (i % 7 == 0) outbox.FlushAsync().Wait();
            }
            outbox.FlushAsync().Wait();
        }
        output.WriteLine("done");
        return 0;
    }
    default:
        Console.Error.WriteLine($"unknown mode '{mode}'");
        return 2;
}
