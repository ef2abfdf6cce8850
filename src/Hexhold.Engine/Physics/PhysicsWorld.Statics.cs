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
            {
                bool listed = _e[gi].Alive && _e[gi].Body == null;
                _e[gi].Listed = listed;
                if (listed) _staticsScratch.Add(gi);
            }
            if (!CollectionsMarshal.AsSpan(_staticsScratch).SequenceEqual(CollectionsMarshal.AsSpan(_statics)))
            {
                _statics.Clear();
                _statics.AddRange(_staticsScratch);
                _staticGridDirty = true;
                _contactStaticsDirty = true;
            }
        }
        // Only what changed since the last refresh: a static shape depends on its transform chain, its sizes and layer.
        for (int k = 0; k < _dirtyStatics.Count; k++)
        {
            var c = _dirtyStatics[k];
            c.StaticDirty = false;
            int gi = c.PhysicsIndex;
            if (gi < 0 || gi >= _count || _e[gi].Collider != c || !_e[gi].Alive || _e[gi].Body != null) continue;
            ref var e = ref _e[gi];
            ref var h = ref _hot[gi];
            var obj = c.Object;
            bool fresh = e.Version == -1;
            float minX = _shapes[gi].MinX, minZ = _shapes[gi].MinZ, maxX = _shapes[gi].MaxX, maxZ = _shapes[gi].MaxZ;
            // Layers only matter to the contact grid.
            if (h.Layer != obj.Layer)
            {
                _contactStaticsDirty = true;
                // A static moved onto or off a layer bodies meet sits in other grids now (a new one is seen to below).
                if (!fresh && ((_layerMatrix[h.Layer & 31] | _layerMatrix[obj.Layer & 31]) & _contactLayers) != 0) _contactFresh = true;
            }
            Geometry.Compute(c, ref _shapes[gi]);
            e.Version = obj.Transform.Version; e.RawCenter = c.Center; e.RawDims = RawDims(c);
            SetHot(ref h, _shapes[gi], obj.Layer);
            h.Obj = obj; h.Body = null; h.Slot = -1;
            // The grids hold ground-plane boxes only: a shape that moved up or down leaves them as they are.
            // A new static may be one bodies meet: the contact statics are picked again.
            if (fresh)
            {
                _staticGridDirty = true;
                _contactStaticsDirty = true;
                if ((_layerMatrix[obj.Layer & 31] & _contactLayers) != 0) _contactFresh = true;
                continue;
            }
            if (SameBits(minX, _shapes[gi].MinX) && SameBits(minZ, _shapes[gi].MinZ) && SameBits(maxX, _shapes[gi].MaxX) && SameBits(maxZ, _shapes[gi].MaxZ)) continue;
            // A box that still covers the same grid cells (a building easing its scale) is rewritten where it sits;
            // which cells hold a shape decides nothing but what the searches visit, and every search sorts what it finds.
            if (!_staticGridDirty && _staticGrid.TryUpdate(gi, minX, minZ, maxX, maxZ, _shapes[gi]) != Grid.Update.Done) _staticGridDirty = true;
            // The contact grids hold only statics whose layer meets a body layer: the rest (markers, the map's
            // cells) move without touching them, so the grids the pair search walks are not rebuilt for them.
            if ((_layerMatrix[obj.Layer & 31] & _contactLayers) == 0) continue;
            ForgetNear(minX, minZ, maxX, maxZ, _shapes[gi]);
            // Grids waiting to be built take the box then; standing ones (still the ones for the body layers in use,
            // even when the contact statics are picked again) have it rewritten in place.
            if (_contactGridDirty) continue;
            if (!UseGrid) { _contactGridDirty = true; continue; }
            for (int layer = 0; layer < 32; layer++)
                if ((_contactLayers & (1u << layer)) != 0 && _contactGrids[layer]!.TryUpdate(gi, minX, minZ, maxX, maxZ, _shapes[gi]) == Grid.Update.Failed)
                {
                    _contactGridDirty = true;
                    break;
                }
        }
        _dirtyStatics.Clear();
        if (_staticGridDirty)
        {
            _staticGridDirty = false;
            float sum = 0;
            foreach (int gi in _statics) { ref var s = ref _shapes[gi]; sum += MathF.Max(s.MaxX - s.MinX, s.MaxZ - s.MinZ); }
            float cell = _statics.Count > 0 ? Math.Clamp(sum / _statics.Count, 0.5f, 64f) : 1f;
            _staticGrid.Build(_hot, CollectionsMarshal.AsSpan(_statics), _statics.Count, ContactOffset + GridPad, cell);
        }
    }

    /// <summary>
    /// The grids hold just the listed statics (the contact ones, those of them bodies meet), so a compaction that
    /// removes none of them can rename what they hold. Changes still waiting (a new static, a shape to refresh) are
    /// found by collider at the next refresh, under the new indices as well.
    /// </summary>
    private bool StaticsSettled() => !_staticGridDirty && !_contactStaticsDirty && !_contactGridDirty && UseGrid;

    /// <summary>
    /// Static entries moved down in a compaction (bodies before them were removed; no static was): the lists and
    /// grids keep their order and boxes under the new indices, so nothing is rebuilt and every search finds what it
    /// found before, in the same order.
    /// </summary>
    private void RenameStatics(int[] map)
    {
        for (int i = 0; i < _statics.Count; i++) _statics[i] = map[_statics[i]];
        for (int i = 0; i < _contactStatics.Count; i++) _contactStatics[i] = map[_contactStatics[i]];
        _staticGrid.Rename(map);
        for (int layer = 0; layer < 32; layer++)
            if ((_contactLayers & (1u << layer)) != 0) _contactGrids[layer]!.Rename(map);
        // The kept lists name statics too; they are simply made again.
        foreach (ref var near in _near.AsSpan(0, _nearUsed)) near.Epoch = 0;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static Vector3 RawDims(Collider c) => c switch
    {
        SphereCollider s => new Vector3(s.Radius, 0, 0),
        CylinderCollider cy => new Vector3(cy.Radius, cy.Height, 0),
        BoxCollider b => b.Size,
        HexCollider h => new Vector3(h.Apothem, h.CornerRadius, h.Height),
        _ => default,
    };

}
