/*
 * Shows one of two views in the same panel, a finished quest's rewards or a warning before leaving
 * a level, and turns the player's choice into a payout or a callback. Init reads the type and
 * actions, then Fill refreshes the static QuestHelper and writes its state into the nodes made by
 * BuildContent. OnClaim hands a pay callback to the coin popup and calls it directly if that popup
 * is not showing; the callback pays, closes and runs the yes action. OnQuit and OnPlayOn close the
 * warning, each with its own action.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Meta;

/// <summary>
/// The weekend-quest alert. QUEST_COMPLETE shows a finished quest's two rewards under confetti;
/// Claim sends coins flying and pays the rewards when the first one lands, then closes, marks the
/// reward claimed and runs the yes action. QUEST_ALERT warns that the items collected in this
/// level are lost when it is left: Quit runs the yes action and closes, Play on closes and runs
/// the no action. Parameters: [type, yes action, no action]; the actions may be absent.
/// </summary>
public sealed class WeekendQuestAlertPopup : SmallPopup
{
    public const string TextClaim = "Claim";
    public const string TextQuit = "Quit";
    public const string TextPlayOn = "Play on";

    static readonly Vector2 Size = new(880, 1100);

    public WEEKEND_QUEST_ALERT_TYPE Type;
    public Action yesAction, noAction;
    public Node CompleteView, AlertView, Confetti;
    public UIImage[] RewardIcons = new UIImage[2];
    public UILabel[] RewardCounts = new UILabel[2];
    public UILabel TextCount, TextDescription;
    public UIImage ImageTarget;
    public UIButton ButtonClaim, ButtonQuit, ButtonPlayOn;
    /// <summary>The quest whose rewards this opening pays (null when none waits).</summary>
    public WeekendQuestConfigItem RewardQuest;
    /// <summary>
    /// Set by the first accepted claim and cleared only by Init, so further presses are ignored
    /// while the coins fly.
    /// </summary>
    bool _claiming;

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => "Weekend Quest";

    protected override void BuildContent()
    {
        // stars strewn down both sides of the rewards
        Confetti = ViewKit.Group(Content, "Confetti");
        // Eight stars form four rows of two, even i on the left and odd on the right, with every
        // second row 25 units further in. For i = 2: x = -(350 - 25) = -325, y = 260 - 95 = 165,
        // size 52 + 24 = 76.
        for (int i = 0; i < 8; i++)
        {
            float side = i % 2 == 0 ? -1 : 1;
            ViewKit.Icon(Confetti, "ui/star_on", new Vector2(side * (350 - 25 * (i / 2 % 2)), 260 - 95 * (i / 2)), new Vector2(52 + 12 * (i % 3)));
        }

        CompleteView = ViewKit.Group(Content, "CompleteView");
        ViewKit.Label(CompleteView, "Quest complete!", new Vector2(0, 250), 60f);
        for (int k = 0; k < 2; k++)
        {
            RewardIcons[k] = ViewKit.Icon(CompleteView, "", new Vector2(-160 + 320 * k, 40), new Vector2(150));
            RewardCounts[k] = ViewKit.Label(CompleteView, "0", new Vector2(-160 + 320 * k, -90), 56f);
        }
        ButtonClaim = ViewKit.Button(CompleteView, TextClaim, new Vector2(0, -330), OnClaim);
        ButtonClaim.Node.Name = "ButtonClaim";

        AlertView = ViewKit.Group(Content, "AlertView");
        ImageTarget = ViewKit.Icon(AlertView, "", new Vector2(-60, 270), new Vector2(110));
        TextCount = ViewKit.Label(AlertView, "0", new Vector2(70, 270), 64f, ViewKit.TextColor, TextAlign.Left, 200f);
        TextDescription = ViewKit.Label(AlertView, "", new Vector2(0, 40), 44f, ViewKit.TextColor, TextAlign.Center, 780f);
        // Room for five lines: 44 * 1.3 * 5 = 286 units high.
        TextDescription.Size = new Vector2(780, 44f * 1.3f * 5);
        ButtonQuit = ViewKit.Button(AlertView, TextQuit, new Vector2(-200, -330), OnQuit, ButtonSkin.Red, new Vector2(360, 140));
        ButtonQuit.Node.Name = "ButtonQuit";
        ButtonPlayOn = ViewKit.Button(AlertView, TextPlayOn, new Vector2(200, -330), OnPlayOn, ButtonSkin.Green, new Vector2(360, 140));
        ButtonPlayOn.Node.Name = "ButtonPlayOn";
    }

    public override void Init(object[] initParams)
    {
        object t = initParams is { Length: > 0 } ? initParams[0] : null;
        // Only the enumeration value or a boxed 1 selects the warning; null, a missing parameter
        // or any other int shows the completed quest.
        Type = t switch
        {
            WEEKEND_QUEST_ALERT_TYPE a => a,
            int i when i == 1 => WEEKEND_QUEST_ALERT_TYPE.QUEST_ALERT,
            _ => WEEKEND_QUEST_ALERT_TYPE.QUEST_COMPLETE,
        };
        // A missing entry or one that is not an Action becomes null instead of throwing.
        yesAction = initParams is { Length: > 1 } ? initParams[1] as Action : null;
        noAction = initParams is { Length: > 2 } ? initParams[2] as Action : null;
        // Lets the same instance accept a claim again when it is reopened.
        _claiming = false;
        // A failure while filling is logged and the popup still opens.
        try { Fill(); }
        catch (Exception e) { Log.Error($"WeekendQuestAlertPopup: filling the alert failed: {e}"); }
        Opened(true);
    }

    void Fill()
    {
        // the level's running count survives the refresh: only level load and a win reset it
        QuestHelper.Init();
        Title.Text = QuestHelper.todayQuest?.name ?? "Weekend Quest";
        Confetti.SetActive(false);
        bool complete = Type == WEEKEND_QUEST_ALERT_TYPE.QUEST_COMPLETE;
        CompleteView.SetActive(complete);
        AlertView.SetActive(!complete);
        if (complete)
        {
            Confetti.SetActive(true);
            // Read after QuestHelper.Init and kept in a field, so the rewards drawn below and
            // those OnClaim pays come from the same quest.
            RewardQuest = QuestHelper.RewardQuest;
            for (int k = 0; k < 2; k++)
            {
                var item = RewardQuest != null && k < RewardQuest.rewardItems.Count ? RewardQuest.rewardItems[k] : null;
                // A slot without a reward hides icon and count together, which also covers a null
                // RewardQuest.
                RewardIcons[k].Node.SetActive(item != null);
                RewardCounts[k].Node.SetActive(item != null);
                if (item == null) continue;
                RewardIcons[k].Sprite = QuestHelper.GetRewardSpriteName(item.id);
                var s = QuestHelper.GetRewardSpriteScale(item.id);
                RewardIcons[k].Node.LocalScale = new Vector2(s.x, s.y);
                RewardCounts[k].Text = string.Format("{0}", item.count);
            }
            return;
        }
        TextCount.Text = QuestHelper.count.ToString();
        var b = QuestHelper.todayQuest?.collectBlocks.FirstOrDefault();
        // Without a collect block the sprite comes from the overload that takes no arguments, and
        // the description below stays empty.
        ImageTarget.Sprite = b != null ? QuestHelper.GetSpriteName(b.blockNumber, b.color) : QuestHelper.GetSpriteName();
        if (b != null) TextDescription.Text = QuestHelper.GetDescription();
        else
        {
            Log.Warn("WeekendQuestAlertPopup: no weekend event runs; the warning has no target");
            TextDescription.Text = "";
        }
    }

    public override void HandleSafeChoice()
    {
        // The back key counts as "Play on", the choice that does not quit the level. On a
        // completed quest it does nothing here, so the reward is not skipped by accident.
        if (Type == WEEKEND_QUEST_ALERT_TYPE.QUEST_ALERT) OnPlayOn();
    }

    public void OnClaim()
    {
        if (!IsOpen || _claiming) return;
        _claiming = true;
        ClickSound();
        // The callback captures this local, so it pays the quest shown at the press even if
        // RewardQuest changes before the coins land.
        var quest = RewardQuest;
        // Shared with the callback, which can be reached both from the coin popup and from the
        // direct call at the end; whichever comes first pays.
        bool paid = false;
        Action pay = () =>
        {
            if (paid) return;
            paid = true;
            // Asked when the coins land, not at the press. If no reward waits, nothing is paid,
            // but the popup still closes and the yes action still runs.
            if (quest != null && QuestHelper.HasReward())
            {
                QuestHelper.PayRewards(quest);
                QuestHelper.SetRewardValue();
            }
            else Log.Warn("weekend quests: no reward waits; nothing paid");
            // Closes before the yes action, so that whatever the action opens does not meet this
            // popup's own Pop afterwards.
            Pop();
            Run(yesAction, "the claim's yes action");
        };
        var from = Node.Position;
        // An exception is caught so that control reaches the check below, which can still pay.
        try { CanvasManager.Push(GlobalInfo.UICoinFlyPopup, new object[] { new Vector3(from.X, from.Y, 0f), pay }); }
        catch (Exception e) { Log.Error($"WeekendQuestAlertPopup: the coin burst failed: {e.Message}"); }
        // without a coin burst on screen the rewards are paid straight away
        if (CanvasManager.IsSpecificUIShown(GlobalInfo.UICoinFlyPopup) == null) pay();
    }

    public void OnQuit()
    {
        if (!IsOpen) return;
        ClickSound();
        // Unlike the claim, the action runs first and the popup closes after it.
        Run(yesAction, "the quit action");
        Pop();
    }

    public void OnPlayOn()
    {
        if (!IsOpen) return;
        ClickSound();
        // Closes first, so the no action runs after this popup's Pop.
        Pop();
        Run(noAction, "the play-on action");
    }
}
