using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

// Static colliders: shapes refreshed for what changed, and their grids.
public sealed partial class PhysicsWorld
{
    // ---------------- static colliders ----------------

    /// <summary>Refreshes static shapes whose transform or size changed, and their grid when needed.</summary>
    private void SyncStatics()
    {
        if (_staticListDirty)
        {
            _staticListDirty = false;
            _staticsScratch.Clear();
            for (int gi = 0; gi < _count; gi++)
                if (_e[gi].Alive && _e[gi].Body == null) _staticsScratch.Add(gi);
            if (!CollectionsMarshal.AsSpan(_staticsScratch).SequenceEqual(CollectionsMarshal.AsSpan(_statics)))
            {
                _statics.Clear();
                _statics.AddRange(_staticsScratch);
                _staticGridDirty = true;
            }
        }
        foreach (int gi in _statics)
        {
            ref var e = ref _e[gi];
            ref var h = ref _hot[gi];
            var c = e.Collider;
            var obj = h.Obj;
            int v = obj.Transform.Version;
            var dims = RawDims(c);
            if (e.Version == v && e.RawCenter == c.Center && e.RawDims == dims)
            {
                // Layers can change without notice; only the contact grid depends on them.
                if (h.Layer != obj.Layer) { h.Layer = obj.Layer; _contactStaticsDirty = true; }
                continue;
            }
            Geometry.Compute(c, ref e.Shape);
            e.Version = v; e.RawCenter = c.Center; e.RawDims = dims;
            SetHot(ref h, e.Shape, obj.Layer);
            h.Obj = obj; h.Body = null; h.Slot = -1;
            _staticGridDirty = true;
        }
        if (_staticGridDirty)
        {
            _staticGridDirty = false;
            _contactStaticsDirty = true;
            float sum = 0;
            foreach (int gi in _statics) { ref var s = ref _e[gi].Shape; sum += MathF.Max(s.MaxX - s.MinX, s.MaxZ - s.MinZ); }
            float cell = _statics.Count > 0 ? Math.Clamp(sum / _statics.Count, 0.5f, 64f) : 1f;
            _staticGrid.Build(_hot, CollectionsMarshal.AsSpan(_statics), _statics.Count, ContactOffset + GridPad, cell);
        }
    }

    private static Vector3 RawDims(Collider c) => c switch
    {
        SphereCollider s => new Vector3(s.Radius, 0, 0),
        CylinderCollider cy => new Vector3(cy.Radius, cy.Height, 0),
        BoxCollider b => b.Size,
        HexCollider h => new Vector3(h.Apothem, h.CornerRadius, h.Height),
        _ => default,
    };

}
