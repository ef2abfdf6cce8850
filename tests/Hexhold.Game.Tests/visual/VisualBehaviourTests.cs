/*
 * Tests small visual components and the component that swaps in translated text. Most cases attach
 * one component to an object, step the world a known number of times and compare scale, angle,
 * colour order or lifetime with a value worked out from the fixed step of 1/60 second. Setting
 * Clock.Rate to 0 while still stepping shows which effects follow game time. The translation tests
 * build their object outside the world and read the text straight after adding it.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Visual;

public class VisualBehaviourTests
{
    private static void Steps(World w, int n) { for (int i = 0; i < n; i++) w.Step(); }

    /// <summary>
    /// A scale or speed of 0 selects the default. In the first row the start of 0.5 times the
    /// default 1.2 gives the upper end 0.6; in the second, 1 times 1.5 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0.5f, 0.6f)]   // defaults: up to 1.2 times the start
    [InlineData(1f, 1.5f, 0.6f, 1f, 1.5f)]
    public void ButtonZfix_pulses_between_its_start_scale_and_scale_times_it(float start, float scale, float speed, float low, float high)
    {
        var w = new World();
        var o = w.CreateObject("b_play");
        o.Transform.LocalScale = new Vector3(start, start, 3f);
        var pulse = o.AddComponent<ButtonZfix>();
        pulse.scale = scale; pulse.speed = speed;
        // The change in scale during one step. The pulse may turn up to one step before or after
        // its limit, so the checks below allow this much either way.
        float d = GameClock.FixedStep * (speed == 0 ? ButtonZfix.DefaultSpeed : speed);

        float min = float.MaxValue, max = float.MinValue;
        int turns = 0, last = -1;
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            var s = o.Transform.LocalScale;
            Assert.Equal(s.X, s.Y);
            // The object starts with Z at 3, so this shows that the pulse sets Z to 1 and does not
            // keep the old value.
            Assert.Equal(1f, s.Z);
            min = MathF.Min(min, s.X); max = MathF.Max(max, s.X);
            // Because last starts at -1, the first step counts as a turn too; more than 4
            // therefore means at least four real changes of direction.
            if (pulse.step != last) { turns++; last = pulse.step; }
        }
        Assert.InRange(min, low - d - 1e-4f, low + d);
        Assert.InRange(max, high - d, high + d + 1e-4f);
        Assert.True(turns > 4, "it keeps pulsing");
    }

    [Fact]
    public void ButtonZfix_with_defaults_swells_from_1_to_1_2_in_about_two_thirds_of_a_second()
    {
        var w = new World();
        var o = w.CreateObject("b");
        var pulse = o.AddComponent<ButtonZfix>();
        w.Step(); // turns to growing at once
        int frames = 0;
        // Step 0 is the growing phase. The limit of 200 frames ends the loop if the pulse never
        // turns, and the range check then fails.
        while (pulse.step == 0 && frames < 200) { w.Step(); frames++; }
        // Growing by 0.2 in two thirds of a second takes about 40 frames; the range accepts 38 to
        // 42.
        Assert.InRange(frames / 60f, 0.62f, 0.7f);
        w.Clock.Rate = 0;
        var held = o.Transform.LocalScale;
        Steps(w, 30);
        Assert.Equal(held, o.Transform.LocalScale); // game time only
    }

    [Fact]
    public void ScaleZeroPos_pops_in_on_game_time_and_removes_itself_after_4_seconds()
    {
        var w = new World();
        var o = w.CreateObject("icon");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<ScaleZeroPos>();
        w.Clock.Rate = 0;
        Steps(w, 30);
        // The scale of 2 set above is replaced by zero even while game time stands still; the
        // growth that follows ends at 1, not 2.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        w.Clock.Rate = 1;
        w.Step();
        Assert.Equal(0.25f, o.Transform.LocalScale.X, 3); // 15 × 1/60 of the way
        Steps(w, 60);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.True(o.Transform.LocalScale.X <= 1f);
        // Game time has now run for 61 steps, just over one second, so the component is still
        // there. The next 180 steps bring it to 241, just past 4 seconds.
        Assert.NotNull(o.GetComponent<ScaleZeroPos>());
        Steps(w, 60 * 3);
        Assert.Null(o.GetComponent<ScaleZeroPos>());
    }

    /// <summary>
    /// An order of 0 stands for "not set" and gives DefaultOrder, so 0 itself cannot be chosen as a
    /// draw order.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, OnTextLayer.DefaultOrder)]
    public void OnTextLayer_sets_the_text_mesh_draw_order(int order, int expected)
    {
        var w = new World();
        var o = w.CreateObject("t_price");
        var text = o.AddComponent<TextMesh>();
        o.AddComponent<OnTextLayer>().Order = order;
        w.Step();
        Assert.Equal(expected, text.DrawOrder);
    }

    [Fact]
    public void removeRender_hides_the_mesh_at_creation_and_keeps_collider_and_children()
    {
        var w = new World();
        var o = new SceneObject("Zone");
        var mesh = o.AddComponent<MeshRenderer>();
        var col = o.AddComponent<BoxCollider>();
        var child = new SceneObject("Flag");
        var childMesh = child.AddComponent<MeshRenderer>();
        child.Transform.SetParent(o.Transform, keepWorld: false);
        o.AddComponent<removeRender>();
        // Adding the object to the world is what hides the mesh: no step runs before the checks.
        // Only the mesh on the same object is switched off.
        w.Add(o);
        Assert.False(mesh.Enabled);
        Assert.True(childMesh.Enabled);
        Assert.True(col.IsAlive);
    }

    [Fact]
    public void DestroyTimer_removes_the_object_and_its_children_after_its_timer_of_game_time()
    {
        var w = new World();
        var o = w.CreateObject("Effect");
        var child = w.CreateObject("Spark", o);
        o.AddComponent<DestroyTimer>().timer = 1f;
        w.Clock.Rate = 0;
        // At normal rate 120 steps would be two seconds, twice the timer, so surviving them shows
        // that stopped time does not count.
        Steps(w, 120);
        Assert.False(o.IsRemoved);
        w.Clock.Rate = 1;
        // 58 steps are about 0.97 seconds, just short of the timer; four more make 62, about 1.03
        // seconds. The gap leaves room for rounding in the summed steps.
        Steps(w, 58);
        Assert.False(o.IsRemoved);
        Steps(w, 4);
        Assert.True(o.IsRemoved);
        Assert.True(child.IsRemoved);
    }

    [Fact]
    public void Rotate_turns_on_game_time_only()
    {
        var w = new World();
        var o = w.CreateObject("Mill");
        o.AddComponent<Rotate>().RotVector3 = new Vector3(0, 90, 0);
        Steps(w, 30);
        // RotVector3 is in degrees per second: 90 for 30 steps of 1/60 second gives 45.
        Assert.Equal(45f, o.Transform.EulerAngles.Y, 2);
        w.Clock.Rate = 0;
        Steps(w, 30);
        Assert.Equal(45f, o.Transform.EulerAngles.Y, 2);
    }
}

public class TranslateLanguagesTests
{
    private const string Template = "Tap the map";

    /// <summary>
    /// Puts a Label and a TextMesh with the same template text on one object, so a test can see
    /// which was changed and which was left alone. The language fields are filled before the object
    /// enters the world, because the text is chosen without any step.
    /// </summary>
    private static (World w, Label label, TextMesh mesh) Translated(string language, bool canvass, Action<translateLanguages> texts)
    {
        var w = new World(platform: new Platform { SystemLanguage = language });
        var o = new SceneObject("Hint");
        var label = o.AddComponent<Label>();
        label.Text = Template;
        var mesh = o.AddComponent<TextMesh>();
        mesh.Text = Template;
        var t = o.AddComponent<translateLanguages>();
        t.canvass = canvass;
        texts(t);
        w.Add(o);
        return (w, label, mesh);
    }

    /// <summary>
    /// Both "*" and a backslash followed by the letter n, two separate characters in the stored
    /// text, become a real line break, and one text may mix them. Tags work with or without a
    /// region.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "A*B", "A\nB")]
    [InlineData("pt", "A*B*C", "A\nB\nC")]
    [InlineData("ru", "Первая\\nВторая", "Первая\nВторая")]
    [InlineData("ar-SA", "a\\nb*c", "a\nb\nc")]
    [InlineData("fr-FR", "Un seul", "Un seul")]
    [InlineData("vi", "x", "x")]
    public void The_system_language_picks_the_text_and_breaks_its_lines(string language, string text, string expected)
    {
        // One text goes into all five fields, so each listed language finds it in its own field.
        var (_, label, mesh) = Translated(language, canvass: true, t =>
        {
            t.Brazil = text; t.rus = text; t.Oman = text; t.France = text; t.Vietnam = text;
        });
        Assert.Equal(expected, label.Text);
        Assert.Equal(Template, mesh.Text);
    }

    [Fact]
    public void Without_canvass_the_text_mesh_takes_the_text()
    {
        var (_, label, mesh) = Translated("pt-BR", canvass: false, t => t.Brazil = "A*B");
        Assert.Equal("A\nB", mesh.Text);
        Assert.Equal(Template, label.Text);
    }

    /// <summary>
    /// Other languages' fields are filled in, so falling back to one of them would replace the
    /// template and fail the test.
    /// </summary>
    [Theory]
    [InlineData("pt-BR")]   // Brazil left empty
    [InlineData("en-US")]   // no field for English
    [InlineData("zh-CN")]
    [InlineData("")]
    public void An_empty_field_or_another_language_keeps_the_template_text(string language)
    {
        var (_, label, _) = Translated(language, canvass: true, t => { t.rus = "Текст"; t.France = "Texte*deux"; });
        Assert.Equal(Template, label.Text);
    }

    /// <summary>
    /// The region and encoding are dropped, letter case is ignored, an English language name is
    /// mapped to its two-letter form, and a blank tag gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", "pt")]
    [InlineData("RU", "ru")]
    [InlineData("Portuguese", "pt")]
    [InlineData("  ", "")]
    public void Language_tags_reduce_to_their_primary_language(string tag, string expected) =>
        Assert.Equal(expected, translateLanguages.LanguageOf(tag));
}
