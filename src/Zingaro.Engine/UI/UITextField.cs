using System.Numerics;

namespace Zingaro.Engine;

/// <summary>What a <see cref="UITextField"/> lets the user type.</summary>
public enum TextFieldContent { Any, Integer, Decimal }

/// <summary>
/// A one-line text box. A press on it gives it the focus; a press anywhere else takes the focus
/// away. While focused it takes the characters typed this frame (<see cref="InputState.TypedChars"/>),
/// Backspace deletes the last one and Enter confirms (<see cref="OnSubmit"/>) and lets go of the
/// focus. One field has the focus at a time (<see cref="Focused"/>), so keyboard shortcuts can
/// stay quiet while someone is typing.
/// </summary>
public class UITextField : Behaviour, IPointerHandler
{
    public static readonly Color4 BoxColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color4 FocusBoxColor = new(1f, 0.97f, 0.78f, 1f);
    public static readonly Color4 TextColor = new(0.15f, 0.12f, 0.1f);
    public static readonly Color4 PlaceholderColor = new(0.15f, 0.12f, 0.1f, 0.4f);

    /// <summary>The field that has the keyboard now, or null.</summary>
    public static UITextField Focused { get; private set; }

    static UITextField() => Scene.OnNewWorld += _ => Focused = null;

    public UIRect Box;
    public UILabel TextLabel;
    public TextFieldContent Content = TextFieldContent.Any;
    public int MaxLength = 16;
    /// <summary>Shown greyed while the field is empty and not focused.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set { _placeholder = value ?? ""; Refresh(); }
    }
    string _placeholder = "";

    /// <summary>Enter was pressed in the field; carries its text.</summary>
    public event Action<string> OnSubmit;
    /// <summary>The text changed by typing or deleting (not by setting <see cref="Text"/>).</summary>
    public event Action<string> OnValueChanged;

    string _text = "";
    public string Text
    {
        get => _text;
        set { _text = value ?? ""; Refresh(); }
    }

    public bool IsFocused => Focused == this;

    /// <summary>Makes a field: a rounded box with a left-aligned label, at a local position of <paramref name="parent"/>.</summary>
    public static UITextField Create(Node parent, string name, Vector2 position, Vector2 size, float fontSize = 44f,
        TextFieldContent content = TextFieldContent.Any)
    {
        var node = new Node(name, parent) { LocalPosition = position };
        var box = node.AddComponent<UIRect>();
        box.Size = size;
        box.CornerRadius = Math.Min(size.Y * 0.25f, 18f);
        box.Color = BoxColor;
        box.RaycastTarget = true;
        var label = new Node("Text", node) { LocalPosition = new Vector2(0, 2) }.AddComponent<UILabel>();
        label.Size = new Vector2(size.X - 32f, size.Y);
        label.FontSize = fontSize;
        label.Align = TextAlign.Left;
        label.Color = TextColor;
        var field = node.AddComponent<UITextField>();
        field.Box = box;
        field.TextLabel = label;
        field.Content = content;
        field.Refresh();
        return field;
    }

    /// <summary>Whether <paramref name="c"/> may follow <paramref name="current"/> in a field of this kind.</summary>
    public static bool Accepts(TextFieldContent content, string current, char c)
    {
        current ??= "";
        switch (content)
        {
            case TextFieldContent.Integer:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0);
            case TextFieldContent.Decimal:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.'));
            default:
                return !char.IsControl(c);
        }
    }

    public void Focus()
    {
        if (Focused == this) return;
        var was = Focused;
        Focused = this;
        was?.Refresh();
        Refresh();
    }

    public void Blur()
    {
        if (Focused != this) return;
        Focused = null;
        Refresh();
    }

    /// <summary>Types one character as the keyboard would (refused when the field's kind or length forbids it).</summary>
    public bool Type(char c)
    {
        if (_text.Length >= MaxLength || !Accepts(Content, _text, c)) return false;
        _text += c;
        Changed();
        return true;
    }

    public void Backspace()
    {
        if (_text.Length == 0) return;
        _text = _text[..^1];
        Changed();
    }

    /// <summary>Confirms the text (Enter) and lets go of the focus.</summary>
    public void Submit()
    {
        Blur();
        try { OnSubmit?.Invoke(_text); }
        catch (Exception e) { Log.Error($"text field '{Node?.Name}' submit failed: {e}"); }
    }

    void Changed()
    {
        Refresh();
        try { OnValueChanged?.Invoke(_text); }
        catch (Exception e) { Log.Error($"text field '{Node?.Name}' change failed: {e}"); }
    }

    public void OnPointerDown(Vector2 canvasPos) => Focus();
    public void OnPointerUp(Vector2 canvasPos, bool inside) { }
    public void OnDrag(Vector2 canvasPos, Vector2 delta) { }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var input = Scene?.Input;
        if (input == null) return;
        // the press that focused this field came in this frame's input step; any other press lets go
        if (input.PointerDown && (Box == null || !Box.Contains(input.PointerCanvas))) { Blur(); return; }
        foreach (char c in input.TypedChars) Type(c);
        if (input.GetKeyDown(Key.Backspace)) Backspace();
        if (input.GetKeyDown(Key.Enter)) { Submit(); return; }
        Refresh();
    }

    protected internal override void OnDisable() => Blur();
    protected internal override void OnDestroy() { if (Focused == this) Focused = null; }

    void Refresh()
    {
        if (Box != null) Box.Color = IsFocused ? FocusBoxColor : BoxColor;
        if (TextLabel == null) return;
        if (IsFocused)
        {
            // a caret that blinks twice a second in real time (the game may be paused)
            bool caret = Scene == null || ((int)(Scene.Time.RealTime * 2f) & 1) == 0;
            TextLabel.Text = _text + (caret ? "|" : " ");
            TextLabel.Color = TextColor;
        }
        else if (_text.Length == 0)
        {
            TextLabel.Text = Placeholder ?? "";
            TextLabel.Color = PlaceholderColor;
        }
        else
        {
            TextLabel.Text = _text;
            TextLabel.Color = TextColor;
        }
    }
}
