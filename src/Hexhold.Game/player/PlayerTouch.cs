using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The human's one-finger commands: a short touch is a tap on the map, a long or far one is a camera drag.</summary>
public partial class Player
{
    /// <summary>Seconds of moving time after which a touch is a drag, not a tap.</summary>
    public const float TapMovingSeconds = 0.7f;
    public const int CellLayer = 8;
    public const int MapButtonLayer = 9;
    public const string CellTag = "Hex";
    public const string MapButtonTag = "Button";
    public const string UpgradeButtonName = "UIUpgrade";
    public const string MoveMarkerState = "move_arrow";

    /// <summary>
    /// The human's controls for one frame, in their fixed order: tap, drag, pinch, keys, clamp.
    /// HUD handlers have already run in this step's input pass, so a HUD press is flagged by now.
    /// </summary>
    internal void HumanControlsStep()
    {
        MouseRayTouch();
        if (!UIpressed && cameraControll) CameraMovementTouch();
        if (cameraControll)
        {
            CameraZoom();
            CameraKeys();
        }
        ClampCamera();
    }

    private void MouseRayTouch()
    {
        var input = Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);

        if (touch.Phase == TouchPhase.Began)
        {
            mousePos = touch.Position - touch.DeltaPosition;
            timerPressMouse = 0;
        }
        if (touch.Phase == TouchPhase.Moved)
        {
            // Only time spent moving counts; with the clock stopped only the distance rule makes a drag.
            timerPressMouse += Time.DeltaTime;
            if (timerPressMouse > TapMovingSeconds) DoCameraMove = true;
        }
        if (touch.Phase != TouchPhase.Ended) return;

        if (!DoCameraMove && !UIpressed) ResolveTap(mousePos);
        UIpressed = false;
        // With the camera on, its drag step clears the flag right after us in this frame.
        if (!cameraControll) DoCameraMove = false;
    }

    /// <summary>Acts on whatever lies under a screen point: an upgrade button first, else the cell behind it.</summary>
    private void ResolveTap(Vector2 screenPoint)
    {
        rayObject = null;
        var camera = cam ?? W.View.MainCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(screenPoint, W.ScreenSize);

        if (Physics.Raycast(ray, float.PositiveInfinity, 1 << MapButtonLayer, true, out var buttonHit))
        {
            rayObject = buttonHit.Object;
            if (rayObject.Tag == MapButtonTag && rayObject.Name == UpgradeButtonName)
            {
                rayObject.GetComponent<UIUpgrade>()?.ButtonPressed();
                OnUpgradeButtonTapped();
            }
        }

        if (!Physics.Raycast(ray, float.PositiveInfinity, 1 << CellLayer, true, out var cellHit) || rayObject != null) return;
        rayObject = cellHit.Object;
        if (rayObject.Tag == CellTag)
        {
            if (StartBuild) Build(rayObject);
            else if (armyControll) MoveUnits(cellHit.Point);
        }
        W.Log.Info(rayObject.Name);
    }

    /// <summary>Sends every unit of the player to <paramref name="vec"/>; for the human, shows the marker and plays the move sound.</summary>
    public void MoveUnits(Vector3 vec)
    {
        var units = UnitsParent.Transform;
        for (int i = 0; i < units.ChildCount; i++)
            units.GetChild(i).Object.GetComponent<Unit>()?.SetTargetPosition(vec);
        if (Bot) return;

        if (Arrow_animator != null)
        {
            Arrow_animator.Object.Position = vec;
            Arrow_animator.Play(MoveMarkerState, 0, 0f);
        }
        GM.PlaySound(1, 0);
        OnArmyMoved();
    }

    /// <summary>Hook for the tutorial's player step after a tap on an upgrade button (NextStepPlayer).</summary>
    partial void OnUpgradeButtonTapped();

    /// <summary>Hook for the tutorial's next step after the human's army order (NextStep).</summary>
    partial void OnArmyMoved();
}
