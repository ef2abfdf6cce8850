using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

// Building a match's models before play, so no frame of play makes one.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// A match seen on an earlier frame (so its first frame is already up) gets everything it can draw built
    /// now, while it waits for its first tap, instead of on the frames of play that first show each model.
    /// </summary>
    private void Prebuild(World world)
    {
        var gm = _marks.Match;
        if (gm == null || gm == _prebuiltFor) return;
        if (gm != _matchSeen) { _matchSeen = gm; return; }
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        MatchPrebuild.Build(_models, _chunks, _marks);
        MatchPrebuild.ClassifyPictures(world);
        foreach (var m in _models.Cached)
        {
            if (m.HasBody) { BatchOf(m, 0, m.Body, false); BatchOf(m, 0, m.Body, true); }
            if (m.HasTinted) { BatchOf(m, 1, m.Tinted, false); BatchOf(m, 1, m.Tinted, true); }
            if (m.HasSpinner) { BatchOf(m, 2, m.Spinner, false); BatchOf(m, 2, m.Spinner, true); }
        }
        _active.EnsureCapacity(_batches.Count);
        LastPrebuildSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalSeconds;
        LastPrebuildBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _prebuiltFor = gm;
    }

    private Hexhold.Game.GameManager? _matchSeen, _prebuiltFor;

    /// <summary>How long the last match's prebuild took (the frame bench prints it).</summary>
    public double LastPrebuildSeconds { get; private set; }
    /// <summary>What the last match's prebuild allocated on the window's thread.</summary>
    public long LastPrebuildBytes { get; private set; }

    /// <summary>The batch of one mesh and pass, made the first time it is asked for.</summary>
    private Batch BatchOf(ModelMeshes m, int part, Mesh mesh, bool transparent)
    {
        long key = (long)(m.Id * 4 + part) * 2 + (transparent ? 1 : 0);
        if (!_batches.TryGetValue(key, out var b))
        {
            b = new Batch { Mesh = mesh, Transparent = transparent };
            _batches[key] = b;
        }
        return b;
    }
}
