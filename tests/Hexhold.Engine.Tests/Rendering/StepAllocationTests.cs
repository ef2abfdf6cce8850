/*
 * Runs a world with buttons, a held pointer, watched renderers and looping animators, and expects
 * its steady steps to allocate nothing.
 */
using Hexhold.Tests.Shared;
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Engine.Tests.Widgets;

namespace Hexhold.Engine.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(AllocationCollection.Name)]
public class StepAllocationTests
{
    [Fact]
    public void Steady_steps_with_widgets_view_notices_and_animators_allocate_nothing()
    {
        var f = new WidgetFixture();
        var w = f.World;
        for (int i = 0; i < 20; i++) f.AddButton("b" + i, new Vector2(50 + i * 40, 100), new Vector2(30, 30));
        var cam = w.CreateObject("cam");
        cam.AddComponent<Camera>();
        for (int i = 0; i < 50; i++)
        {
            var o = w.CreateObject("u" + i);
            o.Transform.Position = new Vector3((i - 25) * 0.5f, 0, 20);   // well inside the view, so no notice journals
            o.AddComponent<MeshRenderer>();
            o.AddComponent<RendererTests.Watcher>();
            var anim = o.AddComponent<Animator>();
            anim.States.Add(new AnimatorState("bob", 1f, loop: true) { Ease = Ease.PingPong }.WithBob(0.2f).WithScale(1, 1.1f).WithFade(1, 0.5f));
            anim.DefaultState = "bob";
        }
        // The pointer goes down at the first button's position and is never released, so the
        // measured steps run with a press held.
        w.Input.PointerDown(new Vector2(50, 100));
        // First-time work, such as the opening "visible" notices, happens here, before measuring
        // starts.
        for (int i = 0; i < 10; i++) w.Step();

        Assert.Equal(0, SteadyAllocation.LeastBytes(() => { for (int i = 0; i < 300; i++) w.Step(); }));
    }
}
