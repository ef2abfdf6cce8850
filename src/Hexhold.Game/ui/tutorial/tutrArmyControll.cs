using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// After a delay: reveals <see cref="all"/>, sets the camera's field of view and the human's controls, then
/// eases the camera pivot to <see cref="camPivotPos"/>. On "DoAfter" gives both controls back and switches off.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class tutrArmyControll : Behaviour
{
    public const float EaseRate = 2f;

    public float timer;
    public SceneObject? all;
    public bool cameraControll;
    public bool armyControll;
    public Vector3 camPivotPos;
    /// <summary>0 or less leaves the field of view as it is.</summary>
    public float camFieldOfView;

    private GameManager? GM;
    private Player? player;
    private bool activated;
    private Camera? cam;
    private SceneObject? CameraPivot;

    protected override void Start() => FindRefs();

    private void FindRefs()
    {
        GM ??= W.Find("GameManager")!.GetComponent<GameManager>();
        CameraPivot ??= W.Find("CameraPivot");
        player ??= GM!.player;
        cam ??= W.View.MainCamera;
    }

    protected override void Update()
    {
        if (!activated)
        {
            timer -= Time.DeltaTime;
            if (timer < 0) Activation(true);
            return;
        }
        var p = CameraPivot!.Position;
        CameraPivot.Position = p + (camPivotPos - p) * MathF.Min(1f, EaseRate * Time.DeltaTime);
    }

    public void Activation(bool b)
    {
        FindRefs();
        activated = true;
        if (SceneObject.Alive(all)) all!.SetActive(true);
        if (b)
        {
            if (camFieldOfView > 0 && cam != null) cam.FieldOfView = camFieldOfView;
            player!.cameraControll = cameraControll;
            player.armyControll = armyControll;
        }
        else
        {
            player!.cameraControll = true;
            player.armyControll = true;
            Object.SetActive(false);
        }
    }

    public void DoAfter() => Activation(false);
}
