using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The human's camera: one-finger drag with a glide, pinch (and wheel) zoom, keyboard pan and the box around the map.</summary>
public partial class Player
{
    /// <summary>World units the pivot moves per pixel of drag, before dividing by <see cref="screenCoef"/>.</summary>
    public const float DragUnitsPerPixel = 0.08f;
    /// <summary>How fast a released drag slows down, per second.</summary>
    public const float GlideDamping = 5f;
    /// <summary>Where a view narrowed past the lower bound by other code is snapped to.</summary>
    public const float ZoomSnapLow = 30f;
    public const float ZoomSnapHigh = 75f;
    /// <summary>Keyboard pan speed at a 30-degree view, world units per second (wider views pan faster, as drags do).</summary>
    public const float KeyPanSpeed = 4f;

    public const string HexContainerName = "HEX";

    /// <summary>The box the pivot stays in: (minX, minZ) to (maxX, maxZ).</summary>
    public (float MinX, float MinZ, float MaxX, float MaxZ) CameraBox => (minX, minZ, maxX, maxZ);
    public float FieldOfViewBoundLow => ZoomMinBound;
    public float FieldOfViewBoundHigh => ZoomMaxBound;

    partial void SetUpCamera() => SetLimitCameraMove();

    /// <summary>The box around the cells still under "HEX"; the bounds start at 0, so the origin is always inside.</summary>
    private void SetLimitCameraMove()
    {
        var hex = W.Find(HexContainerName);
        if (hex == null) return;
        var t = hex.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var p = t.GetChild(i).Position;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Z > maxZ) maxZ = p.Z;
            if (p.Z < minZ) minZ = p.Z;
        }
    }

    private void CameraMovementTouch()
    {
        var input = Input;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            var last = touch.Position - touch.DeltaPosition;
            // A finger added or lifted never makes the view jump.
            if (input.TouchCount != counttouchs)
            {
                counttouchs = input.TouchCount;
                tempMouseCam = last;
                camMoveVector = Vector3.Zero;
            }
            if (touch.Phase == TouchPhase.Began)
            {
                tempMouseCam = last;
                camMoveVector = Vector3.Zero;
            }
            if (touch.Phase == TouchPhase.Moved && Vector2.Distance(tempMouseCam, last) > screenCoef) DoCameraMove = true;

            if (touch.Phase == TouchPhase.Ended)
            {
                DoCameraMove = false;
                Glide();
            }
            else if (DoCameraMove)
            {
                // Screen y grows downwards: a finger moving up pulls the pivot back, so the map follows the finger.
                camMoveVector = new Vector3(
                    (tempMouseCam.X - last.X) * DragUnitsPerPixel / screenCoef,
                    0,
                    (last.Y - tempMouseCam.Y) * DragUnitsPerPixel / screenCoef);
                tempMouseCam = last;
                MovePivot();
                return;
            }
            else Glide();
        }
        else if (DoCameraMove)
        {
            // A drag the platform withdrew keeps its last step until the next touch.
            MovePivot();
            return;
        }
        else Glide();
        MovePivot();
    }

    private void Glide()
    {
        float k = Math.Clamp(Time.DeltaTime * GlideDamping, 0f, 1f);
        camMoveVector += (Vector3.Zero - camMoveVector) * k;
    }

    private void MovePivot()
    {
        if (camera == null || camMoveVector == Vector3.Zero) return;
        camera.Position += camera.Transform.TransformDirection(camMoveVector);
    }

    private void CameraZoom()
    {
        if (cam == null) return;
        var input = Input;
        // Two fingers pinch; otherwise the wheel comes through the same step as a pinch of its own.
        if (input.TouchCount == 2 || input.WheelDelta != 0) Zoom(-input.PinchDelta, TouchZoomSpeed);

        if (cam.FieldOfView < ZoomMinBound) cam.FieldOfView = ZoomSnapLow;
        else if (cam.FieldOfView > ZoomMaxBound) cam.FieldOfView = ZoomSnapHigh;
    }

    /// <summary>One zoom step: the view widens by <paramref name="deltaMagnitudeDiff"/> pixels (fingers closing) times <paramref name="speed"/> degrees.</summary>
    private void Zoom(float deltaMagnitudeDiff, float speed)
    {
        if (cam == null) return;
        float fov = cam.FieldOfView + deltaMagnitudeDiff * speed;
        // The drag threshold follows the unclamped view.
        screenCoef = screenCoefTemp / (fov / 30f);
        cam.FieldOfView = Math.Clamp(fov, ZoomMinBound, ZoomMaxBound);
    }

    /// <summary>Desktop conveniences: the pan keys (WASD and arrows unless rebound) pan, the zoom keys zoom by one wheel step. Not while typing into a field.</summary>
    private void CameraKeys()
    {
        var input = Input;
        if (W.Widgets.FocusedField != null) return;
        if (KeyBindings.Down(W, KeyBindings.ZoomIn)) Zoom(-InputState.WheelPinchPixels, TouchZoomSpeed);
        if (KeyBindings.Down(W, KeyBindings.ZoomOut)) Zoom(InputState.WheelPinchPixels, TouchZoomSpeed);

        float x = 0, z = 0;
        if (KeyBindings.Held(W, KeyBindings.PanRight)) x += 1;
        if (KeyBindings.Held(W, KeyBindings.PanLeft)) x -= 1;
        if (KeyBindings.Held(W, KeyBindings.PanUp)) z += 1;
        if (KeyBindings.Held(W, KeyBindings.PanDown)) z -= 1;
        if ((x == 0 && z == 0) || camera == null) return;
        float fov = cam?.FieldOfView ?? 30f;
        float step = KeyPanSpeed * (fov / 30f) * Time.UnscaledDeltaTime;
        camera.Position += camera.Transform.TransformDirection(new Vector3(x * step, 0, z * step));
    }

    private void ClampCamera()
    {
        if (camera == null) return;
        var p = camera.Position;
        if (p.X < minX) p.X = minX;
        if (p.X > maxX) p.X = maxX;
        if (p.Z < minZ) p.Z = minZ;
        if (p.Z > maxZ) p.Z = maxZ;
        if (p != camera.Position) camera.Position = p;
    }
}
