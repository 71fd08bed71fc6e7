/*
 * Shows the state of a run through the challenge levels and reports the player's choice to whoever
 * opened it. BuildContent creates every dot, the text and all the buttons once, and Init then
 * fills them from its parameters, so it needs the built controls to exist. A press ends in Answer
 * or OnQuit, which share the _answered flag and the _onResult callback, so the first press wins
 * and later ones are ignored until Init runs again.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Meta;

/// <summary>
/// Before, during and after a challenge level: five progress dots, a line of text and one action
/// (Play, Continue or Retry by the popup's type) plus Quit. Parameters: a map with "type",
/// "level" and "levelIndex", then the result callback; each button answers once.
/// </summary>
public sealed class ChallengePopup : SmallPopup
{
    public const string TextPlayFormat = "Pop all bubbles\nin {0} moves!";
    public const string TextContinue = "If you quit now, you will\ngo back to level 1.";
    public const string TextFailed = "Challenge Failed";
    public const string DotOn = "ui/star_on";
    public const string DotOff = "ui/star_off";

    static readonly Vector2 Size = new(880, 900);

    public UIButton ButtonPlay, ButtonContinue, ButtonRetry, ButtonQuit;
    public UILabel TextContent;
    public readonly UIImage[] Dots = new UIImage[ChallengeHelper.LevelCount];
    public CHALLENGE_TYPE Type { get; private set; }
    Action<CHALLENGE_RESULT> _onResult;
    bool _answered;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => "Challenge";

    protected override void BuildContent()
    {
        var dots = ViewKit.Group(Content, "Dots", new Vector2(0, 170));
        for (int i = 0; i < Dots.Length; i++)
        {
            // Offsets from index 2 centre a row of five: x runs -300, -150, 0, 150, 300. Another
            // LevelCount would put the row off centre.
            Dots[i] = ViewKit.Icon(dots, DotOff, new Vector2((i - 2) * 150, 0), new Vector2(120, 120));
            Dots[i].Node.Name = "Dot" + (i + 1);
            var l = ViewKit.Label(Dots[i].Node, (i + 1).ToString(), new Vector2(0, -4), 44f, Color4.White);
            l.Outline = ViewKit.ButtonTextOutline; l.OutlineWidth = 3f;
        }
        TextContent = Text("", new Vector2(0, -20), 52f, 780f);
        TextContent.Node.Name = "TextContent";
        // Height for two lines at 1.3 times the font size, 135.2 in all, as the Play and Continue
        // texts each hold one line break.
        TextContent.Size = new Vector2(780f, 52f * 1.3f * 2);
        // The three action buttons share one position, so Init must leave just the one matching
        // Type active.
        ButtonPlay = Button("ButtonPlay", "Play", new Vector2(0, -280), () => Answer(CHALLENGE_RESULT.PLAY));
        ButtonContinue = Button("ButtonContinue", "Continue", new Vector2(0, -280), () => Answer(CHALLENGE_RESULT.CONTINUE));
        ButtonRetry = Button("ButtonRetry", "Retry", new Vector2(0, -280), () => Answer(CHALLENGE_RESULT.RETRY));
        ButtonQuit = Close("ButtonQuit", OnQuit);
    }

    public override void Init(object[] initParams)
    {
        Opened(true);
        _answered = false;
        var map = initParams != null && initParams.Length > 0 ? initParams[0] as IDictionary<string, object> : null;
        _onResult = initParams != null && initParams.Length > 1 ? initParams[1] as Action<CHALLENGE_RESULT> : null;
        if (map == null) Log.Warn("challenge popup: opened without its parameters; showing Play with no level");
        // A missing or wrongly typed entry falls back instead of failing: type to PLAY, level to
        // null (shown as 0 moves), levelIndex to 0.
        Type = map != null && map.TryGetValue("type", out var t) && t is CHALLENGE_TYPE ct ? ct : CHALLENGE_TYPE.PLAY;
        var level = map != null && map.TryGetValue("level", out var l) ? l as LevelConfig : null;
        int index = map != null && map.TryGetValue("levelIndex", out var i) && i is int n ? n : 0;

        // The index is zero-based and its own dot is lit too: index 0 lights one dot, index 2
        // lights three, and 4 or more lights all five.
        for (int d = 0; d < Dots.Length; d++) Dots[d].Sprite = d <= index ? DotOn : DotOff;
        ButtonPlay.Node.SetActive(Type == CHALLENGE_TYPE.PLAY);
        ButtonContinue.Node.SetActive(Type == CHALLENGE_TYPE.CONTINUE);
        ButtonRetry.Node.SetActive(Type == CHALLENGE_TYPE.RETRY);
        TextContent.Text = Type switch
        {
            CHALLENGE_TYPE.CONTINUE => TextContinue,
            CHALLENGE_TYPE.RETRY => TextFailed,
            _ => string.Format(TextPlayFormat, level?.MoveLeft ?? 0),
        };
    }

    /// <summary>How many dots show lit.</summary>
    public int DotsOn => Dots.Count(d => d.Sprite == DotOn);

    /// <summary>
    /// Reports the result while the popup is still open, then closes it. The flag is set and the
    /// callback field cleared before the call, so a press arriving during the callback does
    /// nothing.
    /// </summary>
    void Answer(CHALLENGE_RESULT result)
    {
        if (!IsOpen || _answered) return;
        _answered = true;
        ClickSound();
        var cb = _onResult;
        _onResult = null;
        Run(() => cb?.Invoke(result), "the challenge result");
        // The callback may already have closed this popup, so it pops only if still open.
        if (IsOpen) Pop();
    }

    public override void HandleSafeChoice() => OnQuit();

    /// <summary>
    /// Unlike Answer, closes the popup first and reports CLOSE afterwards, so the callback runs
    /// once Pop has been called.
    /// </summary>
    public void OnQuit()
    {
        if (!IsOpen || _answered) return;
        _answered = true;
        ClickSound();
        var cb = _onResult;
        _onResult = null;
        Pop();
        Run(() => cb?.Invoke(CHALLENGE_RESULT.CLOSE), "the challenge result");
    }
}
