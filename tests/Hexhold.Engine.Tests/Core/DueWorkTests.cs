namespace Hexhold.Engine.Tests.Core;

/// <summary>
/// Scheduled actions and delayed removals run on the first step whose clock has reached them, in the order they
/// were asked for, including those an action asks for while the step walks them; a step with nothing due skips the
/// walk. The world's runs are checked against a plain model of that walk over random schedules.
/// </summary>
public class DueWorkTests
{
    private sealed class Model
    {
        public readonly List<(double due, string name, float child)> Scheduled = new();
        public readonly List<(double due, SceneObject obj)> Removals = new();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Due_work_runs_on_the_step_a_plain_walk_of_every_entry_would_run_it(int seed)
    {
        var rnd = new Random(seed);
        var w = new World();
        var model = new Model();
        var ran = new List<string>();
        var expected = new List<string>();
        // Delays on both sides of a step, none, past ones, and NaN (never waits as a schedule, never comes as a removal).
        float[] delays = { 0, -1, 0.01f, 1 / 60f, 0.02f, 0.05f, 0.3f, 1.1f, float.NaN };
        int next = 0;

        void Schedule(float delay, float child)
        {
            string name = "a" + next++;
            model.Scheduled.Add((w.Clock.Time + delay, name, child));
            w.Schedule(delay, () =>
            {
                ran.Add($"{w.Clock.Time:0.0000} {name}");
                // The model adds this one itself when it walks its copy of the parent.
                if (!float.IsNaN(child)) w.Schedule(child, () => ran.Add($"{w.Clock.Time:0.0000} a?"));
            });
        }

        var objects = new List<SceneObject>();
        for (int step = 0; step < 240; step++)
        {
            if (rnd.Next(3) == 0) Schedule(delays[rnd.Next(delays.Length)], rnd.Next(3) == 0 ? delays[rnd.Next(delays.Length)] : float.NaN);
            if (rnd.Next(6) == 0)
            {
                var o = w.CreateObject("o" + step);
                float d = delays[rnd.Next(delays.Length)];
                w.Remove(o, d);
                objects.Add(o);
                // A delay of zero or less removes at the end of this step; NaN never comes.
                if (d <= 0) model.Removals.Add((double.NegativeInfinity, o));
                else model.Removals.Add((w.Clock.Time + d, o));
            }
            w.Step();

            double now = w.Clock.Time;
            for (int i = 0; i < model.Scheduled.Count;)
            {
                var s = model.Scheduled[i];
                if (s.due > now) { i++; continue; }
                model.Scheduled.RemoveAt(i);
                expected.Add($"{now:0.0000} {s.name}");
                if (!float.IsNaN(s.child)) model.Scheduled.Add((now + s.child, "a?", float.NaN));
            }
            foreach (var r in model.Removals.ToList())
                if (r.due <= now) { model.Removals.Remove(r); expected.Add($"{now:0.0000} removed {r.obj.Name}"); }
            foreach (var o in objects.ToList())
                if (o.IsRemoved) { objects.Remove(o); ran.Add($"{now:0.0000} removed {o.Name}"); }
        }

        // The model cannot know the names the actions give their children; their times and places must match.
        static string Shape(string e) => System.Text.RegularExpressions.Regex.Replace(e, @" a(\d+|\?)$", " a");
        Assert.Equal(expected.Select(Shape), ran.Select(Shape));
        Assert.True(expected.Count > 60, "too little ran to tell anything");
    }
}
