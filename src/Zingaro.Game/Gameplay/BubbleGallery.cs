using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

/// <summary>
/// Every kind of bubble side by side with its name, as the board draws it (a showcase scene).
/// The ghosts switch every two seconds, as they do after each shot.
/// </summary>
public static class BubbleGallery
{
    public const int Columns = 4;
    public const float ColumnGap = 2.6f, RowGap = 2.35f, TopRow = 7.2f;

    /// <summary>Builds the gallery; returns the bubbles shown, in catalogue order.</summary>
    public static List<Ball> Build(Scene scene)
    {
        var lm = GameplayScene.Build(scene);
        lm.Node.SetActive(true);
        lm.BallConfig ??= BallConfig.Load();

        var root = new Node("BubbleGallery", lm.Node);
        Text(root, "Bubbles", new Vector2(0, 8.85f), 0.7f);

        var shown = new List<Ball>();
        var seen = new HashSet<string>();
        foreach (var kind in lm.BallConfig.Balls)
        {
            // one question bubble and one of each ghost state are enough to show the look; a
            // colour-99 bubble looks like the colour it draws
            if (kind.C == 99) continue;
            string look = kind.T switch { 4 => "question", 20 => "ghost", 21 => "hidden ghost", _ => kind.Name };
            if (!seen.Add(look)) continue;
            int i = shown.Count;
            var at = new Vector2((i % Columns - (Columns - 1) * 0.5f) * ColumnGap, TopRow - (i / Columns) * RowGap);
            var ball = lm.Pool.Spawn<Ball>(kind.Template, at, root);
            if (ball == null) continue;
            ball.Init(kind);
            ball.SetBallInfo(new BallInfo(kind.C, kind.T));
            ball.State = BallState.OnBoard;
            ball.BallTrans.LocalScale = new Vector2(1.3f);
            shown.Add(ball);
            string label = kind.T switch { 4 => "Question", 20 => "Ghost", 21 => "Ghost (hidden)", 30 => "Ghost hole", 31 => "Ghost hole (hidden)", _ => kind.Name };
            Text(root, label, at + new Vector2(0, -0.95f), 0.34f);
            Text(root, $"C {kind.C}  T {kind.T}", at + new Vector2(0, -1.32f), 0.24f).Color = new Color4(0.85f, 0.88f, 1f, 0.75f);
        }
        root.AddComponent<GalleryLife>().Balls = shown;
        return shown;
    }

    static TextRenderer Text(Node parent, string text, Vector2 at, float size)
    {
        var n = parent.CreateChild("Label: " + text);
        n.Position = at;
        var t = n.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.SortingLayerName = "Front";
        return t;
    }

    /// <summary>Switches the ghosts every two seconds.</summary>
    sealed class GalleryLife : Behaviour
    {
        public List<Ball> Balls;
        float _next = 2f;

        protected override void Update()
        {
            _next -= Time.deltaTime;
            if (_next > 0) return;
            _next = 2f;
            foreach (var b in Balls)
                if (b.IsGhost) { b.IsShow = !b.IsShow; b.UpdateGhost(true); }
        }
    }
}
