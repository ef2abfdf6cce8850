/*
 * Runs two small components, Controll and CameraMovement, in bare worlds without a map or a match.
 * Both come to their goal over many frames, so the tests step long enough for them to settle and
 * compare with a tolerance.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.PlayerTouch;

public class CameraBehaviourTests
{
    private sealed class Stick : IJoystick
    {
        public float Horizontal { get; set; }
        public float Vertical { get; set; }
    }

    [Fact]
    public void Controll_turns_towards_the_stick_while_held_and_keeps_its_rotation_when_released()
    {
        var stick = new Stick { Horizontal = -1, Vertical = 0 }; // straight left: 100 x 1 => angle 90
        var world = new World(1, platform: new Platform { Joystick = stick });
        var o = world.CreateObject("ship");
        o.AddComponent<Controll>();
        // The pointer goes down once and is not lifted again. The release tested below is the
        // stick going back to its centre.
        world.Input.PointerDown(new Vector2(10, 10));
        for (int i = 0; i < 120; i++) world.Step();
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 1);

        stick.Horizontal = 0;
        for (int i = 0; i < 10; i++) world.Step();
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 1);
    }

    [Fact]
    public void CameraMovement_follows_its_hero_at_the_first_offset_and_eases_the_view()
    {
        var world = new World(1);
        var hero = world.CreateObject("hero");
        var camObj = world.CreateObject("cam");
        camObj.Position = new Vector3(0, 5, -5);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        var follow = camObj.AddComponent<CameraMovement>();
        follow.hero = hero;
        // This step has to come while the hero is still at the origin, because the offset of (0,
        // 5, -5) is taken from it. With the hero at x = 10 the camera then settles at x = 10 and y
        // = 5.
        world.Step();
        follow.SetFieldView(40);
        hero.Position = new Vector3(10, 0, 0);
        for (int i = 0; i < 600; i++) world.Step();
        Assert.Equal(10f, camObj.Position.X, 2);
        Assert.Equal(5f, camObj.Position.Y, 2);
        Assert.Equal(40f, cam.FieldOfView, 1);
        // Goes back to 60, the view the camera had before SetFieldView.
        follow.ResetView();
        for (int i = 0; i < 600; i++) world.Step();
        Assert.Equal(60f, cam.FieldOfView, 1);
    }
}
