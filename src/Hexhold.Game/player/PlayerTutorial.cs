namespace Hexhold.Game;

/// <summary>The human's link to the level's tutorial: orders, builds and upgrade taps advance it.</summary>
public partial class Player
{
    /// <summary>The level's tutorial; empty on levels without one.</summary>
    public Tutorial? tutorial;

    partial void OnHumanBuilt() => tutorial?.NextStepPlayer();

    partial void OnUpgradeButtonTapped() => tutorial?.NextStepPlayer();

    partial void OnArmyMoved() => tutorial?.NextStep();
}
