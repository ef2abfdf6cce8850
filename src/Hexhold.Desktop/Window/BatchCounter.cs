using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Raylib's immediate-mode batch made our own, so the draw calls it sends can be counted: a flush
/// through <see cref="Flush"/> adds the batch's non-empty draws (one per texture or mode change).
/// </summary>
public sealed unsafe class BatchCounter : IDisposable
{
    private RenderBatch* _batch;

    public BatchCounter()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        // The same size as raylib's own batch: one buffer of 8192 quads.
        *_batch = Rlgl.LoadRenderBatch(1, 8192);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Draws what the batch holds now; returns the draw calls that took.</summary>
    public int Flush()
    {
        if (_batch == null) return 0;
        int n = 0;
        for (int i = 0; i < _batch->DrawCounter; i++) if (_batch->Draws[i].VertexCount > 0) n++;
        Rlgl.DrawRenderBatchActive();
        return n;
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
