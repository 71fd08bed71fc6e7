using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Framework;

/// <summary>
/// The screen-wide "Loading..." overlay shown around adverts and downloads: a dark veil over the
/// whole canvas that swallows every press (and, through the stack, the back key). It keeps itself
/// above its siblings and animates its dots by real time.
/// </summary>
public sealed class SystemLoadingPopup : BaseUIMenu
{
    public UIRect Background;
    public UILabel WaitText;
    string _shown;

    public SystemLoadingPopup() { _UILayer = eUILayer.AlwaysOnTop; }

    protected override void Build() => EnsureBuilt();
    protected override void Awake() => EnsureBuilt();

    void EnsureBuilt()
    {
        if (Background != null) return;
        var bg = new Node("Background", Node);
        Background = bg.AddComponent<UIRect>();
        Background.Size = UIArea.FullCanvas;
        Background.Color = new Color4(0, 0, 0, 0.75f);
        Background.RaycastTarget = true;

        var text = new Node("WaitText", Node);
        WaitText = text.AddComponent<UILabel>();
        var area = CanvasManager.UIRectTrans;
        WaitText.FontSize = area != null ? 80f * MathF.Min(area.Size.X, area.Size.Y) / 1080f : 80f;
        WaitText.Size = new Vector2(Canvas.ReferenceWidth, WaitText.FontSize * 1.5f);
        WaitText.Color = Color4.White;
        WaitText.Align = TextAlign.Center;
        WaitText.Text = _shown = "Loading...";
    }

    protected override void Update()
    {
        Node.SetAsLastSibling();
        float t = (Scene?.Time.RealTime ?? 0f) % 3f;
        string text = "Loading." + (t >= 1f ? "." : " ") + (t >= 2f ? "." : " ");
        if (text != _shown)
        {
            _shown = text;
            WaitText.Text = text;
        }
    }
}
