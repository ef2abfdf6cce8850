using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// A camera at its object's transform, looking along the transform's forward (+Z) with its up (+Y)
/// and right (+X). Screen points are pixels, origin top-left, y down. The world's main camera is the
/// active one on an object tagged "MainCamera", else the first active camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Enabled = true;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;
    public bool Orthographic;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f);

    internal int RegistrationOrder;

    public bool IsActive => Enabled && IsAlive && Object.ActiveInHierarchy;
    public bool IsMain => World != null && World.View.MainCamera == this;

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;
    public Vector3 Up => Transform.Up;
    public Vector3 Right => Transform.Right;

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var f = Frame.Of(this, screenSize);
        var ndc = Ndc(screenPoint, screenSize);
        if (Orthographic)
        {
            var local = new Vector3(ndc.X * f.HalfW, ndc.Y * f.HalfH, Near);
            return new Ray(f.Pos + Vector3.Transform(local, f.Rot), Vector3.Transform(Vector3.UnitZ, f.Rot));
        }
        var dir = new Vector3(ndc.X * f.TanH, ndc.Y * f.TanV, 1f);
        var origin = f.Pos + Vector3.Transform(dir * Near, f.Rot);
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(dir, f.Rot)));
    }

    /// <summary>Uses the world's screen size.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, ScreenOf());

    /// <summary>Screen pixels (x, y) of a world point, and its depth along the view (z; negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var f = Frame.Of(this, screenSize);
        var local = f.ToLocal(world);
        Vector2 ndc;
        if (Orthographic) ndc = new Vector2(local.X / f.HalfW, local.Y / f.HalfH);
        else
        {
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            ndc = new Vector2(local.X / (z * f.TanH), local.Y / (z * f.TanV));
        }
        return new Vector3((ndc.X + 1) * 0.5f * screenSize.X, (1 - ndc.Y) * 0.5f * screenSize.Y, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenOf());

    /// <summary>True when a sphere touches the view volume.</summary>
    public bool IsInView(Vector3 center, float radius, Vector2 screenSize) => Frame.Of(this, screenSize).Sees(center, radius);

    public float Aspect(Vector2 screenSize) => screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;

    private Vector2 ScreenOf() => World?.ScreenSize ?? new Vector2(1280, 720);

    private static Vector2 Ndc(Vector2 p, Vector2 screen) =>
        new(screen.X > 0 ? p.X / screen.X * 2 - 1 : 0, screen.Y > 0 ? 1 - p.Y / screen.Y * 2 : 0);

    internal override void Attach(World world) => world.View.RegisterCamera(this);
    internal override void Detach(World world) => world.View.UnregisterCamera(this);

    /// <summary>The camera's view volume for one screen size, worked out once and tested many times.</summary>
    internal readonly struct Frame
    {
        public readonly Vector3 Pos;
        public readonly Quaternion Rot, InvRot;
        public readonly bool Ortho;
        public readonly float TanH, TanV, SecH, SecV, HalfW, HalfH, Near, Far;

        private Frame(Camera c, Vector2 screen)
        {
            Pos = c.Transform.Position;
            Rot = c.Transform.Rotation;
            InvRot = Quaternion.Inverse(Rot);
            Ortho = c.Orthographic;
            float aspect = c.Aspect(screen);
            TanV = MathF.Tan(Math.Clamp(c.FieldOfView, 0.01f, 179.9f) * 0.5f * EulerMath.Deg2Rad);
            TanH = TanV * aspect;
            SecH = MathF.Sqrt(1 + TanH * TanH);
            SecV = MathF.Sqrt(1 + TanV * TanV);
            HalfH = c.OrthographicSize;
            HalfW = c.OrthographicSize * aspect;
            Near = c.Near;
            Far = c.Far;
        }

        public static Frame Of(Camera c, Vector2 screen) => new(c, screen);

        /// <summary>Every field the same to the bit: every test against it answers as against the other.</summary>
        public bool SameAs(in Frame o) =>
            Ortho == o.Ortho && B(Pos.X) == B(o.Pos.X) && B(Pos.Y) == B(o.Pos.Y) && B(Pos.Z) == B(o.Pos.Z)
            && B(Rot.X) == B(o.Rot.X) && B(Rot.Y) == B(o.Rot.Y) && B(Rot.Z) == B(o.Rot.Z) && B(Rot.W) == B(o.Rot.W)
            && B(InvRot.X) == B(o.InvRot.X) && B(InvRot.Y) == B(o.InvRot.Y) && B(InvRot.Z) == B(o.InvRot.Z) && B(InvRot.W) == B(o.InvRot.W)
            && B(TanH) == B(o.TanH) && B(TanV) == B(o.TanV) && B(SecH) == B(o.SecH) && B(SecV) == B(o.SecV)
            && B(HalfW) == B(o.HalfW) && B(HalfH) == B(o.HalfH) && B(Near) == B(o.Near) && B(Far) == B(o.Far);

        private static int B(float f) => BitConverter.SingleToInt32Bits(f);

        public Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - Pos, InvRot);

        public bool Sees(Vector3 center, float radius)
        {
            var p = ToLocal(center);
            if (p.Z < Near - radius || p.Z > Far + radius) return false;
            if (Ortho) return MathF.Abs(p.X) <= HalfW + radius && MathF.Abs(p.Y) <= HalfH + radius;
            // Distance to each side plane through the eye; the sphere is out when wholly beyond one.
            if ((MathF.Abs(p.X) - p.Z * TanH) / SecH > radius) return false;
            if ((MathF.Abs(p.Y) - p.Z * TanV) / SecV > radius) return false;
            return true;
        }
    }
}
