/*
 * Builds a fixed page of control hints from a static table and returns to the settings screen when
 * dismissed. BuildContent lays the rows out downwards from the title and adds the two buttons,
 * while Init marks the page as open without using its parameters. OK, close and the back key share
 * OnOk, which pops this page and pushes the settings popup.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Settings;

/// <summary>
/// The "Controls" page, opened from the settings screen: what the mouse, the keys and a gamepad
/// do. OK, the close button and the back key go back to the settings screen.
/// </summary>
public sealed class ControlsPopup : SmallPopup
{
    public const string TextTitle = "Controls";
    public const string TextOk = "OK";

    /// <summary>One row per action: what it is, then the mouse, the keys and the gamepad.</summary>
    public static readonly (string action, string mouse, string keys, string pad)[] Rows =
    {
        ("Aim", "drag", "Left/Right or A/D (Shift: finer)", "stick or d-pad"),
        ("Shoot", "let go", "Space or Enter", "A"),
        ("Swap", "click the small bubble", "Tab or S", "X"),
        ("Boosters", "click the booster bar", "Z X C V", "shoulders"),
        ("Pause", "pause button", "Esc or P", "Start"),
        ("Back", "close button", "Esc", "B"),
        ("Menus", "click a button", "arrows move, Enter presses", "d-pad, A"),
        ("Fullscreen", "", "F11 or Alt+Enter", ""),
    };

    /// <summary>
    /// The OK button's position is worked out from this height as well: -1560 / 2 + 130 = -650,
    /// near the lower edge. A change here moves it too.
    /// </summary>
    static readonly Vector2 Size = new(980, 1560);
    /// <summary>
    /// Distance between row tops. The eight rows put the last one 7 * 132 = 924 below the first, so
    /// added rows move towards the OK button.
    /// </summary>
    const float RowHeight = 132f;

    public UIButton ButtonOk, ButtonClose;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => TextTitle;

    protected override void BuildContent()
    {
        float top = TitleY - 150f;
        for (int i = 0; i < Rows.Length; i++)
        {
            var (action, mouse, keys, pad) = Rows[i];
            float y = top - i * RowHeight;
            // Even rows get a tinted band, 132 - 8 = 124 high, centred on the same height as the
            // action name.
            if (i % 2 == 0)
            {
                var band = new Node("Band" + i, Content) { LocalPosition = new Vector2(0, y - 18f) }.AddComponent<UIRect>();
                band.Size = new Vector2(900, RowHeight - 8f);
                band.CornerRadius = 24f;
                band.Color = new Color4(0.91f, 0.84f, 0.72f, 0.7f);
                band.RaycastTarget = false;
            }
            var name = ViewKit.Label(Content, action, new Vector2(-310, y - 18f), 46f, ViewKit.TextColor, TextAlign.Left, 260f);
            name.Node.Name = "Action" + i;
            ViewKit.Label(Content, keys, new Vector2(150, y), 38f, ViewKit.TextColor, TextAlign.Left, 580f);
            // The separator appears only when both parts exist: "Aim" gives pad, bullet, mouse.
            // "Fullscreen" has neither, so its text is empty and no second line is made.
            string more = (pad.Length > 0 ? "pad: " + pad : "") + (pad.Length > 0 && mouse.Length > 0 ? "   \u2022   " : "")
                          + (mouse.Length > 0 ? "mouse: " + mouse : "");
            if (more.Length > 0)
                ViewKit.Label(Content, more, new Vector2(150, y - 44f), 30f, new Color4(0.45f, 0.35f, 0.25f, 1f), TextAlign.Left, 580f);
        }
        ButtonOk = Button("ButtonOk", TextOk, new Vector2(0, -Size.Y / 2 + 130), OnOk, ButtonSkin.Green, new Vector2(380, 140), 60f);
        ButtonClose = Close("ButtonClose", OnOk);
    }

    public override void Init(object[] initParams) => Opened(true);

    public override void HandleSafeChoice() => OnOk();

    public void OnOk()
    {
        // A repeated press after the page has closed must not pop another popup or push the
        // settings screen twice.
        if (!IsOpen) return;
        ClickSound();
        Pop();
        CanvasManager.Push(GlobalInfo.UISettingPopup, null);
    }
}
