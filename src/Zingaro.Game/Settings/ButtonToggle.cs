using Zingaro.Engine;

namespace Zingaro.Game.Settings;

/// <summary>
/// An on/off switch: a button showing the state of one setting. The owner decides what a press
/// means (<see cref="OnClick"/>) and shows the result with <see cref="SetState"/>. How the state
/// is shown depends on the style flags, checked in this order: text, off icon, text and colour,
/// colour icon (the owner greys the picture), else the on/off picture.
/// </summary>
public sealed class ButtonToggle : Behaviour
{
    public const string TextOn = "ON";
    public const string TextOff = "OFF";

    /// <summary>Child shown while off (with <see cref="IsUseOffIcon"/>).</summary>
    public Node OffIcon;
    /// <summary>Raised on every press.</summary>
    public event Action OnClick;
    /// <summary>The label that shows "ON" / "OFF".</summary>
    public UILabel textState;

    UIImage _image;
    /// <summary>Pictures shown while on and off when no style flag is set.</summary>
    public string OnSprite, OffSprite;

    public bool IsUseTextState;
    public bool IsUseTextAndColor;
    public bool IsUseOffIcon;
    public bool IsColorIcon;

    /// <summary>The state last shown.</summary>
    public bool IsOn { get; private set; } = true;

    UIButton _button;

    /// <summary>The switch's picture: the one given, else the image on its own node.</summary>
    public UIImage Image
    {
        get => _image ??= Node?.GetComponent<UIImage>();
        set => _image = value;
    }

    public UIButton Button => _button;

    protected override void Awake()
    {
        _image ??= Node.GetComponent<UIImage>();
        _button = Node.GetComponent<UIButton>() ?? Node.AddComponent<UIButton>();
        _button.OnClick += Click;
    }

    /// <summary>Acts as a press: raises <see cref="OnClick"/>.</summary>
    public void Click()
    {
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Error($"switch '{Node?.Name}' failed: {e}"); }
    }

    public void SetState(bool isOn)
    {
        IsOn = isOn;
        if (IsUseTextState)
        {
            if (textState != null) textState.Text = isOn ? TextOn : TextOff;
        }
        else if (IsUseOffIcon)
        {
            OffIcon?.SetActive(!isOn);
        }
        else if (IsUseTextAndColor)
        {
            if (textState != null) textState.Text = isOn ? TextOn : TextOff;
        }
        else if (IsColorIcon)
        {
            // the screen greys the picture itself
        }
        else if (Image != null)
        {
            string sprite = isOn ? OnSprite : OffSprite;
            if (sprite != null) Image.Sprite = sprite;
        }
    }

    /// <summary>Greys the picture while the setting is off, restores it while on.</summary>
    /// <summary>How a settings switch shows its state: on in colour, off greyed.</summary>
    public void ShowSwitch(bool on)
    {
        SetState(on);
        SetGrey(!on);
    }

    public void SetGrey(bool grey)
    {
        if (Image != null) Image.Grey = grey;
    }
}
