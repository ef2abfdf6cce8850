using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>
/// Keeps the world's renderers and cameras for the host, and tells behaviours when their object's
/// renderer enters or leaves the main camera's view (after LateUpdate, each step). Only renderers whose
/// object has a behaviour that overrides OnBecameVisible or OnBecameInvisible are tested each step.
/// A renderer counts as in view when it is drawn and its bounding sphere touches the view volume; it
/// starts out of view, so the first pass that sees it sends OnBecameVisible.
/// </summary>
public sealed class ViewSystem
{
    private static readonly ConcurrentDictionary<Type, bool> ListenerTypes = new();

    private readonly World _world;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Renderer> _tracked = new();
    private readonly List<Camera> _cameras = new();
    private int _nextCameraOrder;
    private Camera.Frame _lastFrame;
    private int _frameStamp = -1;

    internal ViewSystem(World world) => _world = world;

    /// <summary>Every renderer in the world (any order; hosts sort and batch).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Room for <paramref name="more"/> renderers beyond those listed (pooled clones made ahead), in both lists.</summary>
    public void Reserve(int more)
    {
        _renderers.EnsureCapacity(_renderers.Count + more);
        _tracked.EnsureCapacity(_tracked.Count + more);
    }
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Renderers tested each step for view notices.</summary>
    public int TrackedCount => _tracked.Count;

    /// <summary>The active camera on an object tagged "MainCamera", else the first active camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActive) continue;
                if (c.Object.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Tests one renderer against the main camera now.</summary>
    public bool IsInView(Renderer r)
    {
        var cam = MainCamera;
        if (cam == null || !r.IsDrawn) return false;
        r.GetWorldBounds(out var c, out var radius);
        return cam.IsInView(c, radius, _world.ScreenSize);
    }

    // ---- registry (swap-remove keeps it linear) ----

    internal void Register(Renderer r)
    {
        if (r.ViewIndex >= 0) return;
        r.ViewIndex = _renderers.Count;
        _renderers.Add(r);
        r.LastInView = false;
        RefreshListener(r);
    }

    internal void Unregister(Renderer r)
    {
        if (r.ViewIndex < 0) return;
        RemoveAt(_renderers, r.ViewIndex, static (x, i) => x.ViewIndex = i);
        r.ViewIndex = -1;
        r.ForgetSeen();
        Untrack(r);
    }

    internal void RegisterCamera(Camera c)
    {
        if (_cameras.Contains(c)) return;
        c.RegistrationOrder = _nextCameraOrder++;
        _cameras.Add(c);
    }

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    private static void RemoveAt(List<Renderer> list, int index, Action<Renderer, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private void Track(Renderer r)
    {
        if (r.TrackIndex >= 0) return;
        r.TrackIndex = _tracked.Count;
        _tracked.Add(r);
    }

    private void Untrack(Renderer r)
    {
        if (r.TrackIndex < 0) return;
        RemoveAt(_tracked, r.TrackIndex, static (x, i) => x.TrackIndex = i);
        r.TrackIndex = -1;
    }

    /// <summary>A component came or went on a live object: its renderers may gain or lose a listener.</summary>
    internal void OnComponentsChanged(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r && r.ViewIndex >= 0) RefreshListener(r);
    }

    private void RefreshListener(Renderer r)
    {
        var comps = r.Object.Components;
        bool listens = false;
        for (int i = 0; i < comps.Count && !listens; i++)
            if (comps[i] is Behaviour b && !b.Removed && Listens(b.GetType())) listens = true;
        if (listens) Track(r); else Untrack(r);
    }

    /// <summary>Looks up now (at load) whether a behaviour class listens to becoming visible, not at its first spawn in play.</summary>
    internal static void PrepareListener(Type t) => Listens(t);

    private static bool Listens(Type t) => ListenerTypes.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var v = type.GetMethod(nameof(Behaviour.OnBecameVisible), flags, Type.EmptyTypes);
        var iv = type.GetMethod(nameof(Behaviour.OnBecameInvisible), flags, Type.EmptyTypes);
        return v?.DeclaringType != typeof(Behaviour) || iv?.DeclaringType != typeof(Behaviour);
    });

    // ---- the step ----

    /// <summary>Called by the step after LateUpdate.</summary>
    internal void AfterStep()
    {
        if (_tracked.Count == 0) return;
        var cam = MainCamera;
        if (cam == null) return;
        var frame = Camera.Frame.Of(cam, _world.ScreenSize);
        // A frame that differs in any bit gets a new number, so renderers test again against it.
        if (_frameStamp < 0 || !frame.SameAs(_lastFrame)) { _lastFrame = frame; _frameStamp = _frameStamp < 0 ? 0 : _frameStamp + 1; }
        // Notices may add or remove renderers; go by index and re-check the bound.
        for (int i = 0; i < _tracked.Count; i++)
        {
            var r = _tracked[i];
            bool inView = r.IsDrawn && r.SeenBy(_lastFrame, _frameStamp);
            if (inView == r.LastInView) continue;
            r.LastInView = inView;
            Notify(r, inView);
        }
    }

    private static void Notify(Renderer r, bool visible)
    {
        var comps = r.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Awoken || !b.IsActiveAndEnabled) continue;
            if (visible) b.OnBecameVisible(); else b.OnBecameInvisible();
        }
    }
}
