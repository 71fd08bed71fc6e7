using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Meta;

/// <summary>
/// The map's scroll view: drag to move the strip, let go to fling it on with inertia, turn the
/// mouse wheel to nudge it; the position is held inside the strip (clamped, no overshoot). A
/// press that hardly moved is a tap and is handed to <see cref="OnTap"/>. Lives on the full-screen
/// press catcher under the level items, so a press on a stone still drags the map.
/// </summary>
public sealed class MapScroller : Behaviour, IPointerHandler
{
    /// <summary>Travel (canvas units) under which a press counts as a tap.</summary>
    public const float TapSlop = 26f;
    /// <summary>Share of the speed kept after one second of free flight.</summary>
    public const float DecelerationRate = 0.135f;
    /// <summary>Speed one wheel notch adds (units per second); about 450 units of travel a notch.</summary>
    public const float WheelSpeed = 900f;
    public const float StopSpeed = 4f;

    /// <summary>How far the view has scrolled up the strip (0 = the bottom).</summary>
    public float Scroll { get; private set; }
    /// <summary>Scroll speed in units per second (positive = up the strip).</summary>
    public float Velocity;
    public bool Dragging { get; private set; }

    /// <summary>The scroll changed (by drag, fling, wheel or <see cref="SetScroll"/>).</summary>
    public event Action OnScrolled;
    /// <summary>A tap at a canvas point.</summary>
    public event Action<Vector2> OnTap;
    /// <summary>The player took hold of the map (a press).</summary>
    public event Action OnGrab;

    float _travel, _pendingDrag;

    public void SetScroll(float value)
    {
        float v = MapLayout.ClampScroll(value);
        if (v == Scroll) return;
        Scroll = v;
        Raise(OnScrolled);
    }

    public void Stop() => Velocity = 0f;

    public void OnPointerDown(Vector2 p)
    {
        Dragging = true;
        Velocity = 0f;
        _travel = 0f;
        _pendingDrag = 0f;
        Raise(OnGrab);
    }

    public void OnDrag(Vector2 p, Vector2 d)
    {
        if (!Dragging) return;
        _travel += d.Length();
        // the strip follows the finger: pulling it down shows the levels above
        _pendingDrag += -d.Y;
        SetScroll(Scroll - d.Y);
    }

    public void OnPointerUp(Vector2 p, bool inside)
    {
        if (!Dragging) return;
        Dragging = false;
        if (_travel < TapSlop)
        {
            Velocity = 0f;
            try { OnTap?.Invoke(p); }
            catch (Exception e) { Log.Error("level map: tap failed: " + e); }
        }
    }

    /// <summary>One step of the scroll: wheel, the speed measured while dragging, or the fling.</summary>
    public void Step(float dt, float wheel)
    {
        if (dt <= 0f) return;
        if (wheel != 0f && !Dragging)
        {
            // a wheel turn against the flight stops it first
            if (MathF.Sign(wheel) != MathF.Sign(Velocity)) Velocity = 0f;
            Velocity += wheel * WheelSpeed;
        }
        if (Dragging)
        {
            float measured = _pendingDrag / dt;
            Velocity = Lerp(Velocity, measured, Math.Min(1f, dt * 10f));
            _pendingDrag = 0f;
            return;
        }
        if (Velocity == 0f) return;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < StopSpeed) { Velocity = 0f; return; }
        float before = Scroll;
        SetScroll(Scroll + Velocity * dt);
        if (Scroll == before) Velocity = 0f; // held at an end of the strip
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static void Raise(Action a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error("level map: scroll listener failed: " + e); }
    }
}
