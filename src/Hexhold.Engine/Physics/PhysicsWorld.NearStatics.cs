using System.Numerics;

namespace Hexhold.Engine;

// The static colliders near each body, kept from step to step so a body walking in the open does not search the grid.
public sealed partial class PhysicsWorld
{
    // How far round its search box a body's kept list reaches: a walker takes some ten steps to leave it.
    private const float NearMargin = 0.5f;
    // Statics kept per body; a body near more than this searches the grid every step.
    private const int NearRoom = 8;

    /// <summary>
    /// A body's kept static colliders: every one in its layer's contact grid whose box met <see cref="MinX"/>..
    /// <see cref="MaxZ"/> when the list was made. While the grid is unchanged (its version is <see cref="Epoch"/>)
    /// and the body's search box lies inside that box, the statics its box meets are exactly those of the list it
    /// meets, so the list stands in for the grid. The list depends on nothing but the box, the layer and the grid,
    /// so it holds whichever body sits in the slot now (slots move down when bodies leave).
    /// </summary>
    private struct Near
    {
        public float MinX, MinZ, MaxX, MaxZ;
        public int Layer, Epoch, Count;   // Count -1: more than NearRoom, search the grid
    }

    private struct NearItem
    {
        public int Id;
        public float MinX, MinZ, MaxX, MaxZ;  // the box as the grid holds it
    }

    private Near[] _near = new Near[64];
    private NearItem[] _nearItems = new NearItem[64 * NearRoom];
    // Slots below this have held a list at some time; the ones above never did.
    private int _nearUsed;

    /// <summary><see cref="Gather"/> for body <paramref name="gi"/> (slot <paramref name="slot"/>), from its kept list when that still holds.</summary>
    private void GatherNear(Grid g, int gi, int slot, int layer, float minX, float minZ, float maxX, float maxZ, uint collides, float minY, float maxY)
    {
        if (slot >= _near.Length)
        {
            int n = Math.Max(slot + 1, 2 * _near.Length);
            Array.Resize(ref _near, n);
            Array.Resize(ref _nearItems, n * NearRoom);
        }
        if (slot >= _nearUsed) _nearUsed = slot + 1;
        ref var near = ref _near[slot];
        // NaN boxes fail the containment and take the grid every step.
        bool holds = near.Epoch == g.Version && near.Layer == layer
            && minX >= near.MinX && minZ >= near.MinZ && maxX <= near.MaxX && maxZ <= near.MaxZ;
        if (!holds)
        {
            near.MinX = minX - NearMargin; near.MinZ = minZ - NearMargin; near.MaxX = maxX + NearMargin; near.MaxZ = maxZ + NearMargin;
            near.Layer = layer; near.Epoch = g.Version;
            near.Count = Collect(g, near.MinX, near.MinZ, near.MaxX, near.MaxZ, collides, slot * NearRoom);
        }
        if (near.Count < 0) { Gather(g, gi, minX, minZ, maxX, maxZ, collides, minY, maxY); return; }
        float yReach = ContactOffset + VerticalSlack;
        var hot = _hot;
        var items = _nearItems.AsSpan(slot * NearRoom, near.Count);
        foreach (ref var it in items)
        {
            // What Gather keeps of an item: its box meets the search box, and it is within vertical reach.
            if (!((it.MinX <= maxX) & (it.MaxX >= minX) & (it.MinZ <= maxZ) & (it.MaxZ >= minZ))) continue;
            ref var h = ref hot[it.Id];
            if (MinY(h) - maxY > yReach || minY - MaxY(h) > yReach) continue;
            AddCandidate(it.Id);
        }
    }

    /// <summary>
    /// A static collider's box moved from the old box to <paramref name="now"/>'s: every kept list whose box meets
    /// either may have gained, lost or hold a stale copy of it, so it is made again at its next use.
    /// </summary>
    private void ForgetNear(float oldMinX, float oldMinZ, float oldMaxX, float oldMaxZ, in Shape now)
    {
        float minX = MathF.Min(oldMinX, now.MinX), minZ = MathF.Min(oldMinZ, now.MinZ);
        float maxX = MathF.Max(oldMaxX, now.MaxX), maxZ = MathF.Max(oldMaxZ, now.MaxZ);
        // A box with NaN in it cannot be placed: every list goes.
        bool all = float.IsNaN(minX + minZ + maxX + maxZ);
        foreach (ref var near in _near.AsSpan(0, _nearUsed))
            if (all || (near.MinX <= maxX && near.MaxX >= minX && near.MinZ <= maxZ && near.MaxZ >= minZ)) near.Epoch = 0;
    }

    /// <summary>
    /// The grid's items on colliding layers whose boxes meet the box, each once, written from <paramref name="at"/>;
    /// -1 when there are more than <see cref="NearRoom"/>.
    /// </summary>
    private int Collect(Grid g, float minX, float minZ, float maxX, float maxZ, uint collides, int at)
    {
        if (!g.Range(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1)) return 0;
        var items = g.Items;
        var start = g.Start;
        int w = g.W, n = 0;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = z * w + x;
            for (int s = start[cell], end = start[cell + 1]; s < end; s++)
            {
                ref var it = ref items[s];
                if (!it.TakenBy(minX, minZ, maxX, maxZ, collides, x0, z0, x, z)) continue;
                if (n == NearRoom) return -1;
                _nearItems[at + n++] = new NearItem { Id = it.Id, MinX = it.MinX, MinZ = it.MinZ, MaxX = it.MaxX, MaxZ = it.MaxZ };
            }
        }
        return n;
    }
}

