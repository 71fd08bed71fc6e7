using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;
using Zingaro.Game.Settings;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The small "DEV" button that opens the editor menu. It lives on the top layer of the canvas,
/// at the left edge, over the map and the levels alike. Without test mode it removes itself as
/// soon as it is made (and when test mode is switched off), so the menu cannot be reached.
/// While it is there, the W key drops every bubble of the level being played, as the editor's
/// button does, unless someone is typing into a text field.
/// </summary>
public sealed class ButtonShowEditorMenu : Behaviour
{
    public const string TextButton = "DEV";
    public static readonly Vector2 Size = new(110, 80);
    public static readonly Vector2 Place = new(-478, 735);

    public UIButton Button;
    Action<bool> _testModeListener;

    /// <summary>Makes the button on the top layer (or the UI root) unless one is there already; null when test mode is off.</summary>
    public static ButtonShowEditorMenu Install(Scene scene = null)
    {
        scene ??= Scene.Current;
        if (scene == null) return null;
        var existing = scene.FindObjectOfType<ButtonShowEditorMenu>(true);
        if (existing != null && !existing.Node.IsDestroyed) return existing;
        Node parent = null;
        try { parent = CanvasManager.Instance != null ? CanvasManager.GetLayerContainer(eUILayer.AlwaysOnTop) : null; }
        catch (Exception e) { Log.Warn("editor button: no top layer: " + e.Message); }
        parent ??= scene.UiRoot;
        var b = ViewKit.Button(parent, TextButton, Place, null, ButtonSkin.Grey, Size, 40f);
        b.Node.Name = "ButtonShowEditorMenu";
        var self = b.Node.AddComponent<ButtonShowEditorMenu>();
        return self.Node.IsDestroyed ? null : self;
    }

    protected override void Awake()
    {
        if (!SettingPopup.IsTestMode)
        {
            Node.Destroy();
            return;
        }
        Button = Node.GetComponent<UIButton>();
        if (Button != null) Button.OnClick += Open;
        _testModeListener = on => { if (!on && Node != null && !Node.IsDestroyed) Node.Destroy(); };
        SettingPopup.OnTestModeChanged += _testModeListener;
    }

    protected override void OnDestroy()
    {
        if (_testModeListener != null) SettingPopup.OnTestModeChanged -= _testModeListener;
        if (Button != null) Button.OnClick -= Open;
    }

    /// <summary>Opens the editor menu (once: a second press while it is open does nothing).</summary>
    public void Open()
    {
        if (CanvasManager.IsSpecificUIShown(GlobalInfo.UIGameEditorMenu) != null) return;
        if (CanvasManager.Push(GlobalInfo.UIGameEditorMenu, null) == null)
            Log.Error("editor: the editor menu could not be opened");
    }

    protected override void Update()
    {
        var input = Scene?.Input;
        if (input == null || UITextField.Focused != null) return;
        if (input.GetKeyDown(Key.W)) GameEditorMenu.RemoveAllBall();
    }
}
