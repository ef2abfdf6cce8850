/*
 * Polls the human player's resource counts each frame and writes changed ones to their labels,
 * taking the player from the game manager found at start.
 */
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The wood, rock and food counters of the human player.</summary>
public class UIResources : Behaviour
{
    public Label? t_wood;
    public Label? t_rock;
    public Label? t_food;
    public Player? player;
    private GameManager? GM;

    // Texts are rebuilt only when a count changes.
    private int shownTree = int.MinValue, shownRock = int.MinValue, shownFood = int.MinValue;

    protected override void Start() => GM = W.Find("GameManager")?.GetComponent<GameManager>();

    protected override void Update()
    {
        if (player == null)
        {
            // Retried each frame while the manager has no player; counts appear the frame after.
            player = GM?.player;
            return;
        }
        Show(t_wood, player.tree, ref shownTree);
        Show(t_rock, player.rock, ref shownRock);
        Show(t_food, player.food, ref shownFood);
    }

    private static void Show(Label? label, int value, ref int shown)
    {
        // Leaving shown untouched without a label lets one assigned later still get the current
        // count.
        if (label == null || value == shown) return;
        shown = value;
        label.Text = NumberText.Of(value);
    }
}
