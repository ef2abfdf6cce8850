using Hexhold.Engine.Content;

namespace Hexhold.Game;

/// <summary>
/// Plays numbered headless matches, up to a number at once. Each of the <c>jobs</c> threads reads the content once
/// and builds all its matches from it (reading anew made megabytes of garbage per match, and collecting it stopped
/// every other job); threads take the next match as they finish one, and each result is handed on in match order as
/// soon as it and all before it are done.
/// </summary>
public static class MatchRunner
{
    public static T[] Run<T>(int count, int jobs, SessionOptions content, Func<int, ContentLibrary, T> play, Action<T>? each = null)
        where T : class
    {
        var results = new T?[count];
        int next = 0, handed = 0;
        var gate = new object();
        Exception? failure = null;

        void Worker()
        {
            try
            {
                ContentLibrary? library = null;
                for (int i = Interlocked.Increment(ref next) - 1; i < count && Volatile.Read(ref failure) == null; i = Interlocked.Increment(ref next) - 1)
                {
                    library ??= GameSession.ReadContent(content);
                    var r = play(i, library);
                    lock (gate)
                    {
                        results[i] = r;
                        // Not each?.Invoke(results[handed++]): without a listener the argument, and the count, would be skipped.
                        while (handed < count && results[handed] != null) { var done = results[handed++]!; each?.Invoke(done); }
                    }
                }
            }
            catch (Exception e) when (jobs > 1)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }

        jobs = Math.Clamp(jobs, 1, Math.Max(1, count));
        if (jobs == 1) Worker();
        else
        {
            // Threads of our own rather than the pool's: each keeps its library for the whole series, and no pool
            // thread injection or work stealing starts a fresh one (with a fresh library) half way.
            var threads = new Thread[jobs];
            for (int t = 0; t < jobs; t++)
            {
                threads[t] = new Thread(Worker) { IsBackground = true, Name = "match " + t };
                threads[t].Start();
            }
            foreach (var t in threads) t.Join();
            if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
        return results!;
    }
}
