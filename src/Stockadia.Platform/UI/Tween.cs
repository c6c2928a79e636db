using System.Numerics;

namespace Stockadia.Platform.UI;

public enum TweenStyle { Once, Loop, PingPong }

/// <summary>
/// Moves its entity's local position between <see cref="From"/> and <see cref="To"/>. PlayForward heads
/// for To, PlayReverse for From, each from wherever the tween stands; callbacks run when an end is
/// reached. Game time by default (a pause freezes it); unscaled time on request for pause menus.
/// </summary>
public sealed class TweenPosition : Component
{
    public Vector3 From;
    public Vector3 To;
    public float Duration = 0.3f;
    public TweenStyle Style = TweenStyle.Once;
    public bool IgnoreTimeScale;
    /// <summary>Eases in and out instead of a constant speed.</summary>
    public bool Smooth = true;
    public List<Action> OnFinished { get; } = new();

    private float _factor;
    private int _direction;

    /// <summary>0 at From, 1 at To.</summary>
    public float Factor => _factor;
    /// <summary>+1 forward, −1 reverse, 0 stopped.</summary>
    public int Direction => _direction;
    public bool IsPlaying => _direction != 0;

    public void PlayForward() { _direction = 1; Enabled = true; }
    public void PlayReverse() { _direction = -1; Enabled = true; }
    /// <summary>Jumps to an end without playing.</summary>
    public void Sample(float factor) { _factor = Math.Clamp(factor, 0, 1); Apply(); }
    public void ResetToBeginning() { _factor = 0; _direction = 0; Apply(); }

    protected override void Update()
    {
        if (_direction == 0) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Step(dt);
    }

    public void Step(float dt)
    {
        if (_direction == 0) return;
        _factor += _direction * (Duration <= 0 ? 1 : dt / Duration);
        bool finished = false;
        if (_factor >= 1 || _factor <= 0)
        {
            switch (Style)
            {
                case TweenStyle.Loop: _factor = _direction > 0 ? _factor - 1 : _factor + 1; break;
                case TweenStyle.PingPong: _factor = Math.Clamp(_factor, 0, 1); _direction = -_direction; break;
                default: _factor = Math.Clamp(_factor, 0, 1); _direction = 0; finished = true; break;
            }
        }
        Apply();
        if (finished)
            foreach (var a in OnFinished.ToArray())
            {
                try { a(); } catch (Exception ex) { Runtime.Current?.Log.Exception(ex, "TweenPosition.OnFinished"); }
            }
    }

    private void Apply()
    {
        float t = Smooth ? _factor * _factor * (3 - 2 * _factor) : _factor;
        Entity.LocalPosition = Vector3.Lerp(From, To, t);
    }
}
