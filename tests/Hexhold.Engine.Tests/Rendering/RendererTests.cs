/*
 * Checks that cloned objects do not share their look with the template or each other, and that
 * view notices are raised once for each real change. The notices come from the world's step, so
 * tests change something, step, and in the end compare the whole list a Watcher has gathered; a
 * missing or doubled notice fails. One test follows a single object through moves and switches,
 * another adds the listener late, and the last applies and undoes each input of the view answer in
 * turn.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Both clones are made before any edit, then only clone a is changed, in its colour, its
    /// second material, its model and its child. The template and clone b must keep their first
    /// values, which would fail if any of these were shared by reference.
    /// </summary>
    [Fact]
    public void Each_clone_owns_its_materials_and_model()
    {
        var w = new World();
        var template = new SceneObject("castle");
        var mr = template.AddComponent<MeshRenderer>();
        mr.Model = new Model("castle", race: 1, level: 2);
        mr.Materials = new[] { new Material(Color.White) { Name = "wall" }, new Material(Color.Black) { Name = "roof" } };
        var child = new SceneObject("flag");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        child.AddComponent<MeshRenderer>().Material.Color = Color.White;

        var a = w.Clone(template, Vector3.Zero, Quaternion.Identity);
        var b = w.Clone(template, Vector3.One, Quaternion.Identity);
        var ar = a.GetComponent<MeshRenderer>()!;
        ar.Material.Color = new Color(1, 0, 0);
        ar.Materials[1].TextureVariant = 3;
        ar.Model.Level = 3;
        a.FindChild("flag")!.GetComponent<MeshRenderer>()!.Material.Color = new Color(0, 0, 1);

        var br = b.GetComponent<MeshRenderer>()!;
        Assert.Equal((Color.White, 0, 2), (mr.Material.Color, mr.Materials[1].TextureVariant, mr.Model.Level));
        Assert.Equal((Color.White, 0, 2), (br.Material.Color, br.Materials[1].TextureVariant, br.Model.Level));
        Assert.Equal(Color.White, b.FindChild("flag")!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal("roof", ar.Materials[1].Name);
        // The array must be separate too, or replacing an entry in the clone would replace it in
        // the template.
        Assert.NotSame(mr.Materials, ar.Materials);
    }

    /// <summary>Journals the view notices of its object.</summary>
    public sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Holds one entry per notice, in order of arrival.
        /// </summary>
        public List<string> Seen = new();
        protected internal override void OnBecameVisible() => Seen.Add("visible");
        protected internal override void OnBecameInvisible() => Seen.Add("invisible");
    }

    [Fact]
    public void View_notices_follow_the_object_in_and_out_of_the_main_camera()
    {
        var w = new World();
        var cam = w.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().FieldOfView = 60;
        var unit = w.CreateObject("unit");
        unit.Transform.Position = new Vector3(0, 0, 10);
        var r = unit.AddComponent<MeshRenderer>();
        var watcher = unit.AddComponent<Watcher>();
        var plain = w.CreateObject("tree");
        plain.AddComponent<MeshRenderer>();
        plain.Transform.Position = new Vector3(0, 0, 5);

        // A move alone raises nothing; the step after it compares the new place with the last
        // answer.
        void StepAt(Vector3 p) { unit.Transform.Position = p; w.Step(); }
        w.Step();
        StepAt(new Vector3(100, 0, 10));   // far to the right
        StepAt(new Vector3(0, 0, -10));    // behind: still out, no second notice
        StepAt(new Vector3(0, 0, 10));
        // The object stays in front of the camera here, so switching its renderer off and on must
        // count as leaving and entering the view.
        r.Enabled = false;
        w.Step();
        r.Enabled = true;
        w.Step();
        // Switching the whole object off adds no entry: the list below ends with the "visible"
        // from the renderer coming back on.
        unit.SetActive(false);
        w.Step();

        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible", "visible" }, watcher.Seen);
        Assert.Equal(1, w.View.TrackedCount);        // the tree has no listener and is never tested per step
        Assert.True(plain.GetComponent<MeshRenderer>()!.Visible);

        // The counts are read after a step, by which time both removals must have reached the
        // view.
        w.Remove(unit);
        w.Remove(plain);
        w.Step();
        Assert.Equal((0, 0), (w.View.TrackedCount, w.View.Renderers.Count));
    }

    [Fact]
    public void A_listener_added_later_is_picked_up()
    {
        // The object is in view from the first step, before anyone listens. The watcher must still
        // get its "visible" on the next step, although nothing has moved. The camera has no tag
        // and serves as the first active one.
        var w = new World();
        w.CreateObject("cam").AddComponent<Camera>();
        var o = w.CreateObject("o");
        o.Transform.Position = new Vector3(0, 0, 10);
        o.AddComponent<SpriteRenderer>();
        w.Step();
        var watcher = o.AddComponent<Watcher>();
        w.Step();
        Assert.Equal(new[] { "visible" }, watcher.Seen);
    }

    // Under a still camera an unchanged object keeps its last answer; any change it hangs on must test it again.
    // The object sits just inside the right edge of the view; each change takes it out, and undoing it brings it back.
    [Theory]
    [InlineData("move object")]
    [InlineData("move parent")]
    [InlineData("turn parent")]
    [InlineData("move camera")]
    [InlineData("turn camera")]
    [InlineData("narrow camera")]
    [InlineData("narrow screen")]
    [InlineData("bounds centre")]
    [InlineData("bounds radius")]
    [InlineData("model size")]
    public void A_kept_view_answer_follows_every_change_it_hangs_on(string change)
    {
        var w = new World();
        var cam = w.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        var holder = w.CreateObject("holder");
        var unit = w.CreateObject("unit");
        unit.Transform.SetParent(holder.Transform, keepWorld: false);
        // At 60 degrees high and 16:9 the right edge of the view is 10.26 out at 10 ahead; the sphere just reaches in.
        unit.Transform.LocalPosition = new Vector3(10.46f, 0, 10);
        var r = unit.AddComponent<MeshRenderer>();
        // The centre lies 0.2 beyond the edge, but the edge plane slants, so its true distance is
        // about 0.14 and a radius of 0.3 crosses it.
        r.BoundsRadius = 0.3f;
        var watcher = unit.AddComponent<Watcher>();
        // The second step runs with nothing changed, so the answer in force when the change comes
        // is a kept one.
        w.Step();
        w.Step();

        // Undoing flips the sign of relative moves and puts back the starting value of settings,
        // so the view ends as it began.
        void Apply(bool undo)
        {
            float s = undo ? -1 : 1;
            switch (change)
            {
                case "move object": unit.Transform.LocalPosition += new Vector3(s, 0, 0); break;
                case "move parent": holder.Transform.LocalPosition += new Vector3(s, 0, 0); break;
                case "turn parent": holder.Transform.LocalRotation = undo ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0); break;
                // The sign is opposite to the object's, since a camera moving left pushes the
                // object out on the right; the turn below is reversed for the same reason.
                case "move camera": cam.Transform.LocalPosition += new Vector3(-s, 0, 0); break;
                case "turn camera": cam.Transform.LocalRotation = undo ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(-0.2f, 0, 0); break;
                // At 40 degrees the half-width 10 ahead shrinks from 10.26 to about 6.5.
                case "narrow camera": camera.FieldOfView = undo ? 60 : 40; break;
                // A square screen brings the half-width down to 5.77 at the same field of view.
                case "narrow screen": w.ScreenSize = undo ? new Vector2(1280, 720) : new Vector2(720, 720); break;
                case "bounds centre": r.BoundsCenter = undo ? Vector3.Zero : new Vector3(1, 0, 0); break;
                case "bounds radius": r.BoundsRadius = undo ? 0.3f : 0.1f; unit.Transform.LocalPosition += new Vector3(s * 0.3f, 0, 0); break;
                case "model size": r.Model.Size = undo ? 1f : 0.3f; unit.Transform.LocalPosition += new Vector3(s * 0.3f, 0, 0); break;
            }
        }
        // The change must be noticed on the first step, and the second, with nothing new, must not
        // repeat the notice.
        Apply(undo: false);
        w.Step();
        w.Step();
        Apply(undo: true);
        w.Step();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, watcher.Seen);
    }
}
