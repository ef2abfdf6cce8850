using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

// Contact and trigger callbacks to the behaviours of each side.
public sealed partial class PhysicsWorld
{
    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            ref readonly var ev = ref CollectionsMarshal.AsSpan(_events)[i]; // callbacks never add events
            if (!Live(ev.A) || !Live(ev.B)) continue;
            var a = _e[ev.A].Collider;
            var b = _e[ev.B].Collider;
            // Only a callback can switch a collider off, so the sides are checked again only after one ran.
            if (ev.Kind == EventKind.Contact)
            {
                if (SendContact(ev.A, new Contact(a, b, ev.Point, ev.Normal), ev.Begin) && (!Live(ev.A) || !Live(ev.B))) continue;
                SendContact(ev.B, new Contact(b, a, ev.Point, -ev.Normal), ev.Begin);
            }
            else
            {
                if (SendTrigger(ev.A, b) && (!Live(ev.A) || !Live(ev.B))) continue;
                SendTrigger(ev.B, a);
            }
        }
    }

    private bool Live(int gi) => gi < _count && _e[gi].Alive && _e[gi].Collider.IsActive;

    // Callbacks go to the collider's object and, for a collider on a child of a body, to the body's object too.
    // Both return whether any behaviour was called.
    private bool SendContact(int gi, Contact contact, bool begin)
    {
        var obj = _e[gi].Collider.Object;
        var bodyObj = _e[gi].Body?.Object;
        bool called = SendContact(obj, contact, begin);
        if (bodyObj != null && bodyObj != obj && (!called || Live(gi))) called |= SendContact(bodyObj, contact, begin);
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
        if (bodyObj != null && bodyObj != obj && (!called || Live(gi))) called |= SendTrigger(bodyObj, other);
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
