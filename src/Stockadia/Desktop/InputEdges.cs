using System.Numerics;
using Stockadia.Platform.Input;

namespace Stockadia.Desktop;

/// <summary>
/// Presses of one action that must each be seen once. A device may report several presses between two
/// frames (a quick tap is down and up again before the next frame); the latch hands them out one per
/// frame, so a burst of taps becomes that many consecutive frames with the action pressed.
/// </summary>
public sealed class PressLatch
{
    private int _pending;

    /// <summary>Presses waiting to be delivered (bounded: a stuck source cannot build a backlog of seconds).</summary>
    public int Pending => _pending;

    public const int MaxPending = 64;

    /// <summary>Adds this frame's presses; returns whether one is delivered this frame.</summary>
    public bool Next(int presses)
    {
        _pending = Math.Min(MaxPending, _pending + Math.Max(0, presses));
        if (_pending == 0) return false;
        _pending--;
        return true;
    }

    public void Clear() => _pending = 0;
}

/// <summary>
/// Counts the down edges of a button that is only sampled (a gamepad button): a press is counted when
/// the sample goes from up to down, once, however long it is held.
/// </summary>
public sealed class EdgeCounter
{
    private bool _was;

    public int Next(bool down)
    {
        int n = down && !_was ? 1 : 0;
        _was = down;
        return n;
    }
}

/// <summary>
/// Turns the left mouse button into finger 0 with touch phases (Began on press, Moved while dragging,
/// Stationary while held still, Ended on release, Canceled when the window loses focus mid-press).
/// Besides the button's state at each frame it takes the presses and releases an event source saw
/// since the last frame, so a click that went down and up between two frames still becomes a touch:
/// Began in one frame and Ended in the next. Without an event source the state alone drives it.
/// </summary>
public sealed class MouseFinger
{
    private bool _down;
    private Vector2 _last;
    private int _presses, _releases;

    /// <summary>Clicks waiting to be played out as touches.</summary>
    public int Pending => _presses;

    /// <summary>This frame's touch for the button state, or null while the button is up.</summary>
    public Touch? Next(bool held, bool focused, Vector2 pos) => Next(held, focused, pos, null);

    /// <param name="events">Presses and releases seen since the last frame, or null when there is no event source.</param>
    public Touch? Next(bool held, bool focused, Vector2 pos, (int presses, int releases)? events)
    {
        if (!focused)
        {
            _presses = _releases = 0;
            if (!_down) return null;
            _down = false;
            return new Touch(0, TouchPhase.Canceled, _last);
        }
        if (events is var (p, r))
        {
            _presses = Math.Min(PressLatch.MaxPending, _presses + p);
            // A release belongs to a press this finger knows of; one from before (a press outside the window) is dropped.
            _releases = Math.Min(_presses + (_down ? 1 : 0), _releases + r);
        }
        else
        {
            // State only: the edges between this frame and the last.
            if (held && !_down && _presses == 0) _presses = 1;
            if (!held && _down && _releases == 0) _releases = 1;
        }

        Touch t;
        if (!_down)
        {
            if (_presses > 0) _presses--;
            // The button is down though no press was seen (it went down before the window had the focus).
            else if (!held || _releases > 0) return null;
            _down = true;
            t = new Touch(0, TouchPhase.Began, pos);
        }
        else if (_releases > 0 || (!held && _presses == 0))
        {
            // A release seen, or the button is up with nothing left to play out (its release was not seen).
            if (_releases > 0) _releases--;
            _down = false;
            t = new Touch(0, TouchPhase.Ended, pos);
        }
        else t = new Touch(0, Vector2.DistanceSquared(pos, _last) > 0.25f ? TouchPhase.Moved : TouchPhase.Stationary, pos);
        _last = pos;
        return t;
    }
}
