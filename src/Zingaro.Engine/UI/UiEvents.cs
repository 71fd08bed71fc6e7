using System.Numerics;

namespace Zingaro.Engine;

/// <summary>
/// Routes the pointer to UI widgets: the topmost active raycast target under the pointer gets
/// the press; its nearest <see cref="IPointerHandler"/> (self or a parent) receives down, drag
/// and up. Runs in the input step of every frame.
/// </summary>
public sealed class UiEvents
{
    readonly List<UIGraphic> _graphics = new();
    IPointerHandler _pressed;
    UIGraphic _pressedGraphic;
    Vector2 _last;

    /// <summary>Topmost raycast-target widget at a canvas point, or null.</summary>
    public UIGraphic HitTest(Node uiRoot, Vector2 canvas)
    {
        _graphics.Clear();
        uiRoot.GetComponentsInChildren(_graphics);
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.Contains(canvas)) return g;
        }
        return null;
    }

    internal void Process(Scene scene)
    {
        var input = scene.Input;
        var p = input.PointerCanvas;
        var hit = HitTest(scene.UiRoot, p);
        input.PointerOverUi = hit != null;

        if (input.PointerDown)
        {
            _pressed = null; _pressedGraphic = hit;
            for (var n = hit?.Node; n != null && _pressed == null; n = n.Parent)
                foreach (var b in n.Behaviours)
                    if (b is IPointerHandler h && b.IsActiveAndEnabled) { _pressed = h; break; }
            _last = p;
            if (_pressed != null) { try { _pressed.OnPointerDown(p); } catch (Exception e) { Fail(e); } }
        }
        else if (input.PointerHeld && _pressed != null)
        {
            if (p != _last)
            {
                var d = p - _last; _last = p;
                try { _pressed.OnDrag(p, d); } catch (Exception e) { Fail(e); }
            }
        }
        if (input.PointerUp && _pressed != null)
        {
            var h = _pressed; var g = _pressedGraphic;
            _pressed = null; _pressedGraphic = null;
            bool inside = g != null && g.IsActiveAndEnabled && g.Contains(p);
            try { h.OnPointerUp(p, inside); } catch (Exception e) { Fail(e); }
        }
    }

    // no lambdas here: a closure over the pointer would be allocated on every frame
    static void Fail(Exception e) => Log.Error("UI pointer handler failed: " + e);
}
