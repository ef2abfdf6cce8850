using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

// Contact and trigger callbacks to the behaviours of each side.
public sealed partial class PhysicsWorld
{
    private void Dispatch()
    {
        var events = _events.AsSpan(0, _eventCount); // callbacks never add events
        // Every side of an event was live when it was found, and only the solver ran since.
        _liveEpoch = _world.LiveChanges;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var ev = ref events[i];
            // An event no behaviour of either side listens to calls nothing (a crowd's contacts with no stay handler).
            var want = ev.Kind == EventKind.Trigger ? Hooks.TriggerStay : ev.Begin ? Hooks.ContactBegin : Hooks.ContactStay;
            bool wantB = WantsNow(ev.B, want);
            if (!wantB && !WantsNow(ev.A, want)) continue;
            if (!LiveNow(ev.A) || !LiveNow(ev.B)) continue;
            var a = _e[ev.A].Collider;
            var b = _e[ev.B].Collider;
            // Only a callback can switch a collider off, so the sides are checked again only after one ran, and only
            // when the second side has a behaviour to call at all (a zone's unit, a building a unit walks into do not).
            if (ev.Kind == EventKind.Contact)
            {
                bool called = SendContact(ev.A, new Contact(a, b, ev.Point, ev.Normal), ev.Begin);
                // What B wants is asked again only when a callback ran (only one can change it).
                if (called ? !WantsNow(ev.B, want) : !wantB) continue;
                if (called && (!LiveNow(ev.A) || !LiveNow(ev.B))) continue;
                SendContact(ev.B, new Contact(b, a, ev.Point, -ev.Normal), ev.Begin);
            }
            else
            {
                bool called = SendTrigger(ev.A, b);
                if (called ? !WantsNow(ev.B, want) : !wantB) continue;
                if (called && (!LiveNow(ev.A) || !LiveNow(ev.B))) continue;
                SendTrigger(ev.B, a);
            }
        }
    }

    /// <summary><see cref="Live"/>, known true while nothing that can switch a collider off happened since the dispatch began.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool LiveNow(int gi) => _world.LiveChanges == _liveEpoch || Live(gi);

    private bool Live(int gi)
    {
        if (gi >= _count) return false;
        ref var e = ref _e[gi];
        return e.Alive && e.Collider.IsActive;
    }

    /// <summary>
    /// <see cref="Wants"/> for a body collider from the hooks read in this step's shape pass while nothing has entered
    /// or left the world since (only that changes an object's behaviours or a collider's body), so a crowd's contacts
    /// are skipped without reaching the objects; live for static colliders and after such a change.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool WantsNow(int gi, Hooks want)
    {
        ref var h = ref _hot[gi];
        return h.Slot >= 0 && _world.StructureChanges == _hooksEpoch ? (h.Hooks & want) != 0 : Wants(gi, want);
    }

    /// <summary>What <see cref="Wants"/> tests, as one set: the hooks of the collider's object and of its body's object.</summary>
    private Hooks HooksOf(int gi)
    {
        ref var e = ref _e[gi];
        var obj = e.Collider?.Object;
        var hooks = obj != null ? obj.BehaviourHooks : Hooks.None;
        var bodyObj = e.Body?.Object;
        if (bodyObj != null && bodyObj != obj) hooks |= bodyObj.BehaviourHooks;
        return hooks;
    }

    /// <summary>Whether a behaviour of the collider's object or of its body's object overrides the call.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Wants(int gi, Hooks want)
    {
        if (gi >= _count) return false;
        ref var e = ref _e[gi];
        var obj = e.Collider?.Object;
        if (obj != null && (obj.BehaviourHooks & want) != 0) return true;
        var bodyObj = e.Body?.Object;
        return bodyObj != null && bodyObj != obj && (bodyObj.BehaviourHooks & want) != 0;
    }

    // Callbacks go to the collider's object and, for a collider on a child of a body, to the body's object too.
    // Both return whether any behaviour was called.
    private bool SendContact(int gi, Contact contact, bool begin)
    {
        var obj = _e[gi].Collider.Object;
        var bodyObj = _e[gi].Body?.Object;
        bool called = SendContact(obj, contact, begin);
        if (bodyObj != null && bodyObj != obj && (!called || LiveNow(gi))) called |= SendContact(bodyObj, contact, begin);
        return called;
    }

    // The behaviours are walked from the object's cached list; should a callback add or remove components, the walk
    // goes on over the live component list from the next slot, as a plain walk over the components would.
    private static bool SendContact(SceneObject obj, Contact contact, bool begin)
    {
        var want = begin ? Hooks.ContactBegin : Hooks.ContactStay;
        if ((obj.BehaviourHooks & want) == 0) return false;
        bool called = false;
        var bs = obj.Behaviours;
        var slots = obj.BehaviourSlots;
        int version = obj.ComponentsVersion;
        for (int k = 0; k < bs.Length; k++)
        {
            var b = bs[k];
            // A class that does not override the call would do nothing with it.
            if ((b.Hooks & want) == 0 || !b.Awoken || !b.IsActiveAndEnabled) continue;
            if (begin) b.OnContactBegin(contact);
            else b.OnContactStay(contact);
            called = true;
            if (obj.ComponentsVersion != version) { SendContactFrom(obj, slots[k] + 1, contact, begin); return true; }
        }
        return called;
    }

    private static void SendContactFrom(SceneObject obj, int from, Contact contact, bool begin)
    {
        var comps = obj.Components;
        for (int i = from; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Awoken || !b.IsActiveAndEnabled) continue;
            if (begin) b.OnContactBegin(contact);
            else b.OnContactStay(contact);
        }
    }

    private bool SendTrigger(int gi, Collider other)
    {
        var obj = _e[gi].Collider.Object;
        var bodyObj = _e[gi].Body?.Object;
        bool called = SendTrigger(obj, other);
        if (bodyObj != null && bodyObj != obj && (!called || LiveNow(gi))) called |= SendTrigger(bodyObj, other);
        return called;
    }

    private static bool SendTrigger(SceneObject obj, Collider other)
    {
        if ((obj.BehaviourHooks & Hooks.TriggerStay) == 0) return false;
        bool called = false;
        var bs = obj.Behaviours;
        var slots = obj.BehaviourSlots;
        int version = obj.ComponentsVersion;
        for (int k = 0; k < bs.Length; k++)
        {
            var b = bs[k];
            if ((b.Hooks & Hooks.TriggerStay) == 0 || !b.Awoken || !b.IsActiveAndEnabled) continue;
            b.OnTriggerStay(other);
            called = true;
            if (obj.ComponentsVersion != version)
            {
                var comps = obj.Components;
                for (int i = slots[k] + 1; i < comps.Count; i++)
                    if (comps[i] is Behaviour c && c.Awoken && c.IsActiveAndEnabled) c.OnTriggerStay(other);
                return true;
            }
        }
        return called;
    }
}
