using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>The mouse as one drawn frame's poll sees it: where it is, whether the button is held, and its edges since the last poll.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down, bool PressedSincePoll, bool ReleasedSincePoll);

/// <summary>
/// Turns one mouse sample per drawn frame into pointer events and script lines. A click shorter than a frame
/// (pressed and released between two polls, so the button reads up at both) still arrives: as a press in this
/// frame and a release in the next. A release and a new press between two polls give the release now and the
/// press in the next frame. No Raylib here, so it is tested with made-up samples.
/// </summary>
public sealed class PointerFeed
{
    private readonly InputState _input;
    private readonly Action<ScriptEventKind, Vector2>? _record;
    private bool _down;
    private Vector2 _last = new(float.NaN, float.NaN);
    // The second half of a click that fell between two polls, due at the next poll.
    private bool _owedRelease, _owedPress;
    private Vector2 _owedAt;

    public PointerFeed(InputState input, Action<ScriptEventKind, Vector2>? record = null)
    {
        _input = input;
        _record = record;
    }

    /// <summary>The pointer as the game has been told: held or not.</summary>
    public bool Down => _down;

    public void Poll(PointerSample s)
    {
        var p = s.Position;
        if (_owedRelease) { _owedRelease = false; Up(_owedAt); }
        else if (_owedPress) { _owedPress = false; Press(_owedAt); }

        if (s.Down != _down)
        {
            if (s.Down) Press(p); else Up(p);
        }
        else if (!s.Down && (s.PressedSincePoll || s.ReleasedSincePoll))
        {
            // Down and up again between two polls: the press now, its release next frame.
            Press(p);
            _owedRelease = true;
            _owedAt = p;
        }
        else if (s.Down && s.ReleasedSincePoll)
        {
            // Up and down again between two polls: the release now, the new press next frame.
            Up(p);
            _owedPress = true;
            _owedAt = p;
        }
        else if (p != _last)
        {
            _input.PointerMove(p);
            // Hover moves are not worth recording; drags are.
            if (_down) _record?.Invoke(ScriptEventKind.Move, p);
        }
        _last = p;
    }

    private void Press(Vector2 p)
    {
        _input.PointerDown(p);
        _record?.Invoke(ScriptEventKind.Press, p);
        _down = true;
    }

    private void Up(Vector2 p)
    {
        _input.PointerUp(p);
        _record?.Invoke(ScriptEventKind.Release, p);
        _down = false;
    }
}
