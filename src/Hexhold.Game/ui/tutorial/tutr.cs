using Hexhold.Engine;

namespace Hexhold.Game;

#pragma warning disable CS8981 // the class name is fixed by content files

/// <summary>Imposes camera and army control on the human while its step is shown; gives both back on "DoAfter".</summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class tutr : Behaviour
{
    public bool cameraControll;
    public bool armyControll;

    private GameManager? GM;
    private Player? player;
    private bool activated;

    protected override void Start() => FindPlayer();

    // A "DoAfter" may arrive in the frame the step was shown, before our first frame.
    private void FindPlayer()
    {
        GM ??= W.Find("GameManager")!.GetComponent<GameManager>();
        player ??= GM!.player;
    }

    protected override void Update()
    {
        if (!activated) Activation(true);
    }

    public void Activation(bool b)
    {
        FindPlayer();
        activated = true;
        if (b)
        {
            player!.cameraControll = cameraControll;
            player.armyControll = armyControll;
        }
        else
        {
            player!.cameraControll = true;
            player.armyControll = true;
            W.Remove(Object);
        }
    }

    public void DoAfter() => Activation(false);
}
