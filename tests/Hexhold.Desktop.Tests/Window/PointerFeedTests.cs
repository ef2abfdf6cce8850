using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>The window's mouse feed with made-up samples: every click reaches the game, however short.</summary>
public class PointerFeedTests
{
    /// <summary>
    /// One letter per drawn frame: u = up, d = held, c = up again after a press since the last frame (a click
    /// shorter than a frame), r = held again after a release since the last frame. The answer gives, per step,
    /// P for a press the game saw, R for a release, - for neither; one step runs per frame.
    /// </summary>
    [Theory]
    [InlineData("uddu", "-P-R")]
    [InlineData("ucuu", "-PR-")]
    [InlineData("ccuu", "PRPR")]
    [InlineData("udrdu", "-PRPR")]
    [InlineData("uuuu", "----")]
    public void Each_press_and_release_reaches_the_game_in_its_own_frame(string frames, string seen)
    {
        var world = new World();
        var recorded = new List<ScriptEventKind>();
        var feed = new PointerFeed(world.Input, (kind, _) => recorded.Add(kind));
        var got = new System.Text.StringBuilder();
        var at = new Vector2(300, 200);
        foreach (char f in frames)
        {
            feed.Poll(f switch
            {
                'u' => new PointerSample(at, false, false, false),
                'd' => new PointerSample(at, true, false, false),
                'c' => new PointerSample(at, false, true, true),
                'r' => new PointerSample(at, true, true, true),
                _ => throw new ArgumentException(f.ToString()),
            });
            world.Step();
            var i = world.Input;
            got.Append(i.GetMouseButtonDown(0) ? 'P' : i.GetMouseButtonUp(0) ? 'R' : '-');
        }
        Assert.Equal(seen, got.ToString());
        // The recording holds the same presses and releases, in order.
        Assert.Equal(seen.Replace("-", ""), string.Concat(recorded.Where(k => k != ScriptEventKind.Move).Select(k => k == ScriptEventKind.Press ? 'P' : 'R')));
    }

    [Fact]
    public void A_drag_moves_the_pointer_and_is_recorded_but_hovering_is_not()
    {
        var world = new World();
        var recorded = new List<(ScriptEventKind, Vector2)>();
        var feed = new PointerFeed(world.Input, (k, p) => recorded.Add((k, p)));
        feed.Poll(new PointerSample(new(10, 10), false, false, false));
        feed.Poll(new PointerSample(new(20, 10), false, false, false));
        feed.Poll(new PointerSample(new(20, 10), true, true, false));
        feed.Poll(new PointerSample(new(40, 30), true, false, false));
        feed.Poll(new PointerSample(new(40, 30), false, false, true));
        Assert.Equal(new[] { (ScriptEventKind.Press, new Vector2(20, 10)), (ScriptEventKind.Move, new Vector2(40, 30)), (ScriptEventKind.Release, new Vector2(40, 30)) }, recorded);
        Assert.False(feed.Down);
    }
}
