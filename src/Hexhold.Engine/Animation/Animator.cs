using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Plays named states on its object. Motion is applied each Update: scale as a factor of the rest scale
/// (the pose the object had when it entered the world, before any Awake changed it); move, bob and spin
/// as changes on top of wherever other code puts the object, so code may move an object and then play a
/// state on it (a Play after code moved the object starts from the new place, leaving the old offset
/// behind); fade through the <c>Alpha</c> of the renderers and widgets of the object and its children.
/// A disabled animator holds its pose and its time. Each layer plays one state; layers combine.
/// </summary>
// What it plays only shows; one whose object carries a collider moves physics too, and keeps its calls.
[PresentationOnly(MovesItsObject = true)]
public sealed class Animator : Behaviour
{
    public List<AnimatorState> States = new();
    /// <summary>State played on the first frame when nothing was played before; empty for none.</summary>
    public string DefaultState = "";

    private sealed class LayerPlay
    {
        public int Layer;
        public AnimatorState? State;
        public float Time;      // seconds into the state
        public bool Finished;
    }

    private List<LayerPlay> _layers = new();

    // A pooled clone's own state copies and the layer records of its earlier lives.
    private sealed class ReuseKit
    {
        public AnimatorState[] States = Array.Empty<AnimatorState>();
        public readonly List<LayerPlay> Spare = new();
    }
    private ReuseKit? _kit;
    private bool _hasRest;
    private Vector3 _restScale = Vector3.One;
    private Vector3 _appliedOffset;
    private Quaternion _appliedSpin = Quaternion.Identity;
    private bool _fading;
    private bool _scaledBefore;
    private Vector3 _writtenPosition;
    private Quaternion _writtenRotation = Quaternion.Identity;

    /// <summary>Name of the state on layer 0 (or the first playing layer), "" when none.</summary>
    public string CurrentState => Main?.State?.Name ?? "";
    /// <summary>Normalised time of that state: passes completed plus the fraction of the current pass.</summary>
    public float NormalizedTime => Main is { State: not null } m ? Normalized(m) : 0f;
    public bool IsPlaying => Main is { State: not null, Finished: false };

    private LayerPlay? Main
    {
        get
        {
            LayerPlay? first = null;
            foreach (var l in _layers)
            {
                if (l.State == null) continue;
                if (l.Layer == 0) return l;
                first ??= l;
            }
            return first;
        }
    }

    public AnimatorState? GetState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    public bool HasState(string name) => GetState(name) != null;

    public string CurrentStateOn(int layer) => FindLayer(layer)?.State?.Name ?? "";
    public float NormalizedTimeOn(int layer) => FindLayer(layer) is { State: not null } l ? Normalized(l) : 0f;

    /// <summary>
    /// Plays a state from a normalised time on its layer (<paramref name="layer"/> -1 means the state's own).
    /// An unknown state is logged and ignored (false).
    /// </summary>
    public bool Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        var s = GetState(state);
        if (s == null)
        {
            World?.Log.Warn($"{Object?.Path}: animator has no state '{state}'");
            return false;
        }
        EnsureRest();
        // Code that put the object somewhere new since our last write replaced our offset with its own pose.
        var tr = Object.Transform;
        if (tr.LocalPosition != _writtenPosition) _appliedOffset = Vector3.Zero;
        if (tr.LocalRotation != _writtenRotation) _appliedSpin = Quaternion.Identity;
        var l = LayerFor(layer < 0 ? s.Layer : layer);
        l.State = s;
        l.Time = Math.Max(0f, normalizedTime) * Math.Max(s.Duration, 1e-6f);
        l.Finished = false;
        ClampTime(l);
        Apply();
        return true;
    }

    /// <summary>Stops every layer and puts the object back in its rest pose.</summary>
    public void StopAll()
    {
        EnsureRest();
        foreach (var l in _layers) { l.State = null; l.Finished = false; }
        Apply();
    }

    /// <summary>Takes the object's current scale as its rest scale.</summary>
    public void RecaptureRestPose()
    {
        _restScale = Object.Transform.LocalScale;
        _hasRest = true;
    }

    internal override void Attach(World world)
    {
        base.Attach(world);
        if (!_hasRest) RecaptureRestPose();
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _hasRest = false;
    }

    protected internal override void OnCloned(Component source)
    {
        var copy = new List<AnimatorState>(States.Count);
        foreach (var st in States) if (st != null) copy.Add(st.Copy());
        States = copy;
        // The clone plays nothing until told to, but knows how far the copied pose is from rest.
        _layers = new List<LayerPlay>();
        var src = (Animator)source;
        if (src._hasRest) { _restScale = src._restScale; _hasRest = true; }
    }

    // Made with the clone: a record for each layer its states play on, so no life of it makes one while it plays.
    internal override object? CaptureForReuse()
    {
        // The reuse copies the template's states into the kit's: that copier is made with the clone, not at its first return.
        FieldCopier.Prepare(typeof(AnimatorState));
        var kit = new ReuseKit { States = States.ToArray() };
        int layers = 0;
        for (int i = 0; i < States.Count; i++)
        {
            var st = States[i];
            if (st == null) continue;
            bool seen = false;
            for (int k = 0; k < i; k++) if (States[k] != null && States[k].Layer == st.Layer) seen = true;
            if (!seen) layers++;
        }
        kit.Spare.Capacity = layers + _layers.Count;
        _layers.Capacity = Math.Max(_layers.Capacity, layers);
        for (int i = 0; i < layers; i++) kit.Spare.Add(new LayerPlay());
        _kit = kit;
        return kit;
    }

    internal override void BeforeReuse(object? kept) => ((ReuseKit)kept!).Spare.AddRange(_layers);

    internal override bool OnReused(Component source, object? kept)
    {
        var src = (Animator)source;
        var kit = (ReuseKit)kept!;
        int n = 0;
        foreach (var st in src.States) if (st != null) n++;
        if (n != kit.States.Length) return false;
        States.Clear();
        n = 0;
        foreach (var st in src.States)
        {
            if (st == null) continue;
            FieldCopier.Copy(st, kit.States[n]);
            States.Add(kit.States[n++]);
        }
        _layers.Clear();
        _kit = kit;
        if (src._hasRest) { _restScale = src._restScale; _hasRest = true; }
        return true;
    }

    protected internal override void Start()
    {
        EnsureRest();
        if (DefaultState.Length > 0 && Main == null) Play(DefaultState);
    }

    protected internal override void Update()
    {
        var clock = Time;
        bool any = false;
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.State == null) continue;
            any = true;
            if (l.Finished) continue;
            l.Time += (l.State.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * l.State.Speed;
            ClampTime(l);
            if (l.Finished && l.State.Next.Length > 0)
            {
                var next = GetState(l.State.Next);
                if (next != null) { l.State = next; l.Time = 0; l.Finished = false; }
            }
        }
        if (any && !AtRest()) Apply();
    }

    // Every playing state holds no motion and the last write left the object at rest: Apply would only note the
    // pose, so that is all that is done (most skill effects spend their life in such a state).
    private bool AtRest()
    {
        if (_scaledBefore || _fading || _appliedOffset != Vector3.Zero || _appliedSpin != Quaternion.Identity) return false;
        for (int i = 0; i < _layers.Count; i++)
        {
            var s = _layers[i].State;
            if (s == null) continue;
            if (s.AnimateScale || s.AnimateMove || s.BobHeight != 0 || s.Spin != Vector3.Zero || s.AnimateFade) return false;
        }
        var tr = Object.Transform;
        _writtenPosition = tr.LocalPosition;
        _writtenRotation = tr.LocalRotation;
        return true;
    }

    private static void ClampTime(LayerPlay l)
    {
        var s = l.State!;
        if (!s.Loop && l.Time >= s.Duration) { l.Time = s.Duration; l.Finished = true; }
    }

    private static float Normalized(LayerPlay l) => l.State!.Duration > 0 ? l.Time / l.State.Duration : 1f;

    private LayerPlay? FindLayer(int layer)
    {
        foreach (var l in _layers) if (l.Layer == layer) return l;
        return null;
    }

    /// <summary>
    /// Makes the layer record the first play needs before it comes (at load, not in play); only where every state
    /// plays on one layer, so the order of the layers stays as play makes it. An empty record plays nothing.
    /// </summary>
    public void PrepareSoleLayer()
    {
        if (_layers.Count > 0) return;
        int? layer = null;
        foreach (var s in States)
        {
            if (s == null) continue;
            if (layer == null) layer = s.Layer;
            else if (s.Layer != layer) return;
        }
        if (layer is int only) LayerFor(only);
    }

    /// <summary>
    /// Makes the play slots of every layer its states use, stopped, so an animator that first plays mid-match
    /// (a popup shown late) makes nothing then.
    /// </summary>
    public void PrepareLayers()
    {
        foreach (var s in States)
            if (s != null && FindLayer(s.Layer) == null) _layers.Add(new LayerPlay { Layer = s.Layer });
    }

    private LayerPlay LayerFor(int layer)
    {
        var l = FindLayer(layer);
        if (l != null) return l;
        if (_kit != null && _kit.Spare.Count > 0)
        {
            l = _kit.Spare[^1];
            _kit.Spare.RemoveAt(_kit.Spare.Count - 1);
            l.State = null; l.Time = 0; l.Finished = false; l.Layer = layer;
        }
        else l = new LayerPlay { Layer = layer };
        _layers.Add(l);
        return l;
    }

    private void EnsureRest()
    {
        if (!_hasRest) RecaptureRestPose();
    }

    private static float Shape(Ease ease, float t) => ease switch
    {
        Ease.EaseIn => t * t,
        Ease.EaseOut => 1 - (1 - t) * (1 - t),
        Ease.EaseInOut => t * t * (3 - 2 * t),
        Ease.PingPong => 1 - MathF.Abs(1 - 2 * t),
        _ => t,
    };

    private void Apply()
    {
        bool scaled = false, faded = false;
        var scale = Vector3.One;
        var offset = Vector3.Zero;
        var spin = Quaternion.Identity;
        float alpha = 1f;
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            var s = l.State;
            if (s == null) continue;
            float dur = Math.Max(s.Duration, 1e-6f);
            float phase = s.Loop ? (l.Time % dur) / dur : Math.Clamp(l.Time / dur, 0, 1);
            float t = Shape(s.Ease, phase);
            if (s.AnimateScale) { scale *= Vector3.Lerp(s.ScaleFrom, s.ScaleTo, t); scaled = true; }
            if (s.AnimateMove) offset += Vector3.Lerp(s.MoveFrom, s.MoveTo, t);
            if (s.BobHeight != 0) offset.Y += s.BobHeight * 0.5f * (1 - MathF.Cos(phase * 2 * MathF.PI));
            if (s.Spin != Vector3.Zero) spin *= EulerMath.FromEuler(s.Spin * l.Time);
            if (s.AnimateFade) { alpha *= float.Lerp(s.FadeFrom, s.FadeTo, t); faded = true; }
        }

        var tr = Object.Transform;
        if (scaled) tr.LocalScale = _restScale * scale;
        else if (_scaledBefore) tr.LocalScale = _restScale;
        _scaledBefore = scaled;

        if (offset != _appliedOffset)
        {
            tr.LocalPosition += offset - _appliedOffset;
            _appliedOffset = offset;
        }
        if (spin != _appliedSpin)
        {
            tr.LocalRotation = tr.LocalRotation * Quaternion.Inverse(_appliedSpin) * spin;
            _appliedSpin = spin;
        }
        _writtenPosition = tr.LocalPosition;
        _writtenRotation = tr.LocalRotation;
        if (faded || _fading)
        {
            SetAlpha(faded ? alpha : 1f);
            _fading = faded;
        }
    }

    // Walks the tree each time instead of keeping lists of it: a fading effect then makes no garbage.
    private void SetAlpha(float alpha) => SetAlpha(Object, alpha);

    private static void SetAlpha(SceneObject o, float alpha)
    {
        var cs = o.ComponentList;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is Renderer r) r.Alpha = alpha;
            else if (cs[i] is Widget w) w.Alpha = alpha;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetAlpha(t.GetChild(i).Object, alpha);
    }
}
