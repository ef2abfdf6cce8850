using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Keys pressed since the last frame. Raylib's IsKeyPressed compares the key's state between two frames, so a
/// tap whose press and release arrive in the same event poll reads as no press at all; Raylib's press queue
/// still holds it. Drained once at the top of each frame, before anyone asks.
/// </summary>
public sealed class KeyPresses
{
    private const int KeyCount = 512;
    private readonly bool[] _queued = new bool[KeyCount];
    private readonly int[] _seen = new int[KeyCount];
    private int _seenCount;

    public void Poll()
    {
        for (int i = 0; i < _seenCount; i++) _queued[_seen[i]] = false;
        _seenCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k >= KeyCount || _queued[k]) continue;
            _queued[k] = true;
            _seen[_seenCount++] = k;
        }
    }

    public bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Queued(key);

    /// <summary>Pressed and already up again within this frame: its release shows in no key state.</summary>
    public bool TappedWithinFrame(KeyboardKey key) => Queued(key) && !Raylib.IsKeyPressed(key) && !Raylib.IsKeyDown(key);

    private bool Queued(KeyboardKey key) => (uint)key < KeyCount && _queued[(int)key];
}
