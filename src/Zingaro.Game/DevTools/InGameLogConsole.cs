using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.DevTools;

/// <summary>
/// The testers' log overlay: the last lines of the game's log, newest at the bottom, warnings in
/// yellow and errors in red, on a see-through strip at the bottom of the screen. It never
/// catches a press, so play goes on under it. The application root makes it on first use and
/// shows it while test mode is on; the editor menu switches it.
/// </summary>
public sealed class InGameLogConsole : Behaviour
{
    public const int Lines = 10;
    public const float LineHeight = 32f;
    public const float FontSize = 24f;
    public static readonly Color4 Background = new(0f, 0f, 0f, 0.55f);
    public static readonly Color4 InfoColor = new(0.9f, 0.92f, 0.95f);
    public static readonly Color4 WarnColor = new(1f, 0.85f, 0.3f);
    public static readonly Color4 ErrorColor = new(1f, 0.42f, 0.38f);

    readonly List<UILabel> _labels = new();
    long _shownCount = -1;

    /// <summary>The lines shown now, oldest first.</summary>
    public IReadOnlyList<string> Shown => _labels.Where(l => l.Text.Length > 0).Select(l => l.Text).ToList();

    /// <summary>
    /// Makes the console under <paramref name="parent"/>: from the template registered at
    /// <paramref name="assetPath"/> when there is one, else the built-in strip.
    /// </summary>
    public static Node Create(Node parent, string assetPath)
    {
        Node node = null;
        try
        {
            if (!string.IsNullOrEmpty(assetPath) && Assets.LoadRegistered(assetPath) is Prefab template)
                node = template.Instantiate(parent);
        }
        catch (Exception e)
        {
            Log.Error($"log console '{assetPath}' failed to build: {e.Message}");
            node?.Destroy();
            node = null;
        }
        node ??= new Node("InGameLogConsole", parent);
        if (node.GetComponent<InGameLogConsole>() == null) node.AddComponent<InGameLogConsole>();
        return node;
    }

    protected override void Awake() => BuildStrip();

    void BuildStrip()
    {
        if (_labels.Count > 0) return;
        float height = Lines * LineHeight + 24f;
        var strip = new Node("Strip", Node) { LocalPosition = new Vector2(0, -Canvas.ReferenceHeight / 2 + 10 + height / 2) }.AddComponent<UIRect>();
        strip.Size = new Vector2(Canvas.ReferenceWidth - 20, height);
        strip.Color = Background;
        strip.CornerRadius = 12f;
        strip.RaycastTarget = false;
        for (int i = 0; i < Lines; i++)
        {
            var label = new Node("Line" + i, strip.Node)
            {
                LocalPosition = new Vector2(0, height / 2 - 12 - LineHeight * (i + 0.5f)),
            }.AddComponent<UILabel>();
            label.Size = new Vector2(Canvas.ReferenceWidth - 60, LineHeight);
            label.FontSize = FontSize;
            label.Align = TextAlign.Left;
            label.Color = InfoColor;
            label.RaycastTarget = false;
            _labels.Add(label);
        }
    }

    protected override void OnEnable() => _shownCount = -1;

    protected override void Update()
    {
        long count = Log.LineCount;
        if (count == _shownCount) return;
        _shownCount = count;
        Refresh();
    }

    /// <summary>Shows the newest lines of the log now.</summary>
    public void Refresh()
    {
        BuildStrip();
        var lines = Log.Snapshot(_labels.Count);
        int offset = _labels.Count - lines.Length; // fewer lines than rows: they sit at the bottom
        for (int i = 0; i < _labels.Count; i++)
        {
            string line = i >= offset ? lines[i - offset] : "";
            var label = _labels[i];
            label.Text = Clip(line, 86);
            label.Color = line.Contains("[ERROR]", StringComparison.Ordinal) ? ErrorColor
                : line.Contains("[WARN]", StringComparison.Ordinal) ? WarnColor : InfoColor;
        }
    }

    static string Clip(string line, int max)
    {
        // one row per line: the first line of a multi-line message, cut to the strip's width
        int nl = line.IndexOf('\n');
        if (nl >= 0) line = line[..nl];
        return line.Length <= max ? line : line[..(max - 3)] + "...";
    }
}
