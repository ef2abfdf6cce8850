/*
 * Plays level 1 just past the PLAY press, then computes the arrow's and button's rectangles at
 * each screen size and compares them without stepping the world again.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>Level 1's skills hint lives on the tutorial's own canvas; its arrow must still land under the HUD's use button.</summary>
public class SkillsHintArrowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(800, 480)]
    [InlineData(2400, 1080)]
    public void The_skills_hint_arrow_stands_right_under_the_use_button(int width, int height)
    {
        var m = new ShippedMatch(1, 1, "at 0.5 widget b_play\n");
        m.Run(1);
        m.World.ScreenSize = new Vector2(width, height);
        var steps = m.Human.tutorial!.tutorial;
        var skillsStep = Assert.Single(steps, s => s?.Name == "Step3_Skills")!;
        var arrow = WidgetSystem.ComputeRect(skillsStep.Transform.Find("Arrow")!.Object, m.World.ScreenSize);
        var button = WidgetSystem.ComputeRect(m.World.Find("b_useSkill")!, m.World.ScreenSize);
        // The tighter side sets the scale: 800x480 gives min(0.625, 0.667) = 0.625, so the
        // sideways tolerance of 4 units is 2.5 pixels.
        float unit = MathF.Min(width / 1280f, height / 720f);
        Assert.InRange(arrow.Center.X - button.Center.X, -4 * unit, 4 * unit);
        // Y grows downwards, so this is the gap from the button's bottom edge to the arrow's top;
        // a negative one means they overlap.
        Assert.InRange(arrow.Y - (button.Y + button.Height), 0, 12 * unit);
        // The arrow stays on screen.
        Assert.True(arrow.Y + arrow.Height <= height, $"the arrow runs off the bottom ({arrow.Y + arrow.Height:0} > {height})");
    }
}
