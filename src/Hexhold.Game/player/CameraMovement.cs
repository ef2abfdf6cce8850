using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>On a camera's own object: follows <see cref="hero"/> at an offset and eases its view (field of view or orthographic size) to a target.</summary>
public class CameraMovement : Behaviour
{
    public SceneObject? hero;
    public float speed = 4f;
    public float speedView = 1f;
    public bool isOrtographic;
    /// <summary>Offset from the hero; (0, 0, 0) takes the offset found on the first frame.</summary>
    public Vector3 vectorCorrection;
    private float startView;
    private float view;
    private float viewtemp;
    private Camera? cam;

    public float View => view;
    public float CurrentView => viewtemp;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        startView = view = viewtemp = ReadView();
        if (vectorCorrection == Vector3.Zero && hero != null) vectorCorrection = Position - hero.Position;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (SceneObject.Alive(hero))
            Position += (hero!.Position + vectorCorrection - Position) * Math.Clamp(dt * speed, 0f, 1f);
        if (viewtemp != view)
        {
            viewtemp += (view - viewtemp) * Math.Clamp(dt * speedView, 0f, 1f);
            WriteView(viewtemp);
        }
    }

    public void SetFieldView(int v) => view = v;
    public void ResetView() => view = startView;

    private float ReadView() => cam == null ? 0f : isOrtographic ? cam.OrthographicSize : cam.FieldOfView;

    private void WriteView(float v)
    {
        if (cam == null) return;
        if (isOrtographic) cam.OrthographicSize = v;
        else cam.FieldOfView = v;
    }
}
