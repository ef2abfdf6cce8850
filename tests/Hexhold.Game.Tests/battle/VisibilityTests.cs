/*
 * Puts a main camera above a castle and then far away, and checks after one step each time that
 * the castle's visible flag follows.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Battle;

public class VisibilityTests
{
    [Fact]
    public void A_building_knows_whether_a_camera_sees_it()
    {
        var w = new EconWorld();
        // View notices come through a renderer on the building's own object.
        var r = w.CastleT.AddComponent<MeshRenderer>();
        r.Model = new Model("plinth");
        var camObj = w.World.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        camObj.Position = new Vector3(6, 10, 6);
        // The 0.01 offset keeps the view from being exactly vertical, where a look-at has no clear
        // up direction.
        camObj.Transform.LookAt(new Vector3(6, 0, 6.01f));

        var p = w.AddPlayer("P", bot: true);
        var c = w.Place(p, 6, 6, 1);
        w.Step();
        Assert.True(c.visible);

        camObj.Position = new Vector3(500, 10, 500);
        camObj.Transform.LookAt(new Vector3(500, 0, 500.01f));
        w.Step();
        Assert.False(c.visible);
    }
}
