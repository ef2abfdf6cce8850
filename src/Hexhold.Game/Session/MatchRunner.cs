using Hexhold.Engine.Content;

namespace Hexhold.Game;

/// <summary>
/// Plays numbered headless matches, up to a number at once. Each thread reads the content once and builds all its
/// matches from it (reading anew made megabytes of garbage per match, and collecting it stopped every other job);
/// each result is handed on in match order as soon as it and all before it are done.
/// </summary>
public static class MatchRunner
{
    public static T[] Run<T>(int count, int jobs, SessionOptions content, Func<int, ContentLibrary, T> play, Action<T>? each = null)
        where T : class
    {
        var results = new T?[count];
        int next = 0;
        var gate = new object();
        using var libraries = new ThreadLocal<ContentLibrary>(() => GameSession.ReadContent(content));
        void One(int i)
        {
            var r = play(i, libraries.Value!);
            lock (gate)
            {
                results[i] = r;
                // Not each?.Invoke(results[next++]): without a listener the argument, and the count, would be skipped.
                while (next < count && results[next] != null) { var done = results[next++]!; each?.Invoke(done); }
            }
        }
        if (jobs <= 1)
            for (int i = 0; i < count; i++) One(i);
        else
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, One);
        return results!;
    }
}
