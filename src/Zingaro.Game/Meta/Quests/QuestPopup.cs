/*
 * Builds the node tree for both views of the weekend quest overview and writes the current quest
 * state into it. Init relies on the nodes from BuildContent: it picks the view, lets Fill read the
 * static QuestHelper, starts the countdown routine and then calls Opened. Progress lives in
 * QuestHelper, so what is shown is a snapshot from the last Init; after that only the time label
 * changes. OnOk, reached from the button and from HandleSafeChoice, leads to Pop, which stops the
 * routine before the base class closes the popup.
 */
using System.Collections;
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Presentation.Views;

namespace Zingaro.Game.Meta;

/// <summary>
/// The weekend-quest overview. UNIT shows the current quest alone (its description and two
/// rewards); ALL shows the first three quests of the chain as rows: done, in progress (with
/// "{collected}/{quantity}" and a bar) or locked. A countdown to Monday 19:00 ticks every second.
/// OK and the back key close it.
/// </summary>
public sealed class QuestPopup : SmallPopup
{
    public const string TextOk = "OK";
    public const string TextDone = "Done";
    /// <summary>
    /// Quests beyond this count get no row. When questNumber is 3 or more, the rows shown are all
    /// marked done.
    /// </summary>
    public const int RowCount = 3;

    static readonly Vector2 Size = new(900, 1400);

    public WEEKEND_QUEST_TYPE Type;
    public UILabel TextVerb, TextQuantity, TextDescription, TextTime;
    public UIImage ImageTarget;
    public Node UnitView, AllView;
    public UIImage[] UnitRewardIcons = new UIImage[2];
    public UILabel[] UnitRewardCounts = new UILabel[2];
    public QuestRow[] Rows = new QuestRow[RowCount];
    public UIButton ButtonOk;
    /// <summary>
    /// Null before the first Init and after Pop, which is why both stop it through a null check.
    /// </summary>
    Routine _countdown;

    /// <summary>One row of the ALL view.</summary>
    public sealed class QuestRow
    {
        public Node Node, Locked, Progress, Done;
        public UIImage[] RewardIcons = new UIImage[2];
        public UILabel[] RewardCounts = new UILabel[2];
        public UIImage TargetIcon, Bar;
        public UILabel TextProgress;
        /// <summary>"locked", "progress" or "done".</summary>
        public string State = "locked";
    }

    protected override Vector2 PanelSize => Size;
    protected override string TitleText => "Weekend Quest";

    protected override void BuildContent()
    {
        var head = ViewKit.Group(Content, "Target", new Vector2(0, 440));
        TextVerb = ViewKit.Label(head, "Pop", new Vector2(-180, 0), 64f, ViewKit.TextColor, TextAlign.Center, 240f);
        ImageTarget = ViewKit.Icon(head, "", new Vector2(0, 0), new Vector2(110));
        TextQuantity = ViewKit.Label(head, "0", new Vector2(180, 0), 64f, ViewKit.TextColor, TextAlign.Center, 240f);

        UnitView = ViewKit.Group(Content, "UnitView", new Vector2(0, 60));
        TextDescription = ViewKit.Label(UnitView, "", new Vector2(0, 170), 46f, ViewKit.TextColor, TextAlign.Center, 780f);
        // Room for three lines: 46 * 1.3 * 3 = 179.4 units high.
        TextDescription.Size = new Vector2(780, 46f * 1.3f * 3);
        for (int i = 0; i < 2; i++)
        {
            UnitRewardIcons[i] = ViewKit.Icon(UnitView, "", new Vector2(-150 + 300 * i, -60), new Vector2(130));
            UnitRewardCounts[i] = ViewKit.Label(UnitView, "0", new Vector2(-150 + 300 * i, -170), 52f);
        }

        AllView = ViewKit.Group(Content, "AllView", new Vector2(0, 60));
        for (int i = 0; i < RowCount; i++) Rows[i] = BuildRow(AllView, i);

        TextTime = ViewKit.Label(Content, "00:00:00", new Vector2(0, -400), 56f);
        ButtonOk = Button("ButtonOk", TextOk, new Vector2(0, -560), OnOk);
    }

    static QuestRow BuildRow(Node parent, int i)
    {
        // Rows sit at y = 230, 0 and -230; with panels 200 high that leaves a gap of 30 between
        // them.
        var r = new QuestRow { Node = ViewKit.Group(parent, "Quest" + (i + 1), new Vector2(0, 230 - 230 * i)) };
        ViewKit.Panel(r.Node, new Vector2(800, 200));
        for (int k = 0; k < 2; k++)
        {
            r.RewardIcons[k] = ViewKit.Icon(r.Node, "", new Vector2(-320 + 130 * k, 15), new Vector2(90));
            r.RewardCounts[k] = ViewKit.Label(r.Node, "0", new Vector2(-320 + 130 * k, -60), 38f);
        }
        // Locked, Done and Progress share the right-hand part of the row, so Fill has to leave
        // exactly one of them active.
        r.Locked = ViewKit.Group(r.Node, "Locked", new Vector2(180, 0));
        ViewKit.Icon(r.Locked, "ui/lock", Vector2.Zero, new Vector2(100));
        r.Done = ViewKit.Group(r.Node, "Done", new Vector2(180, 0));
        ViewKit.Icon(r.Done, "ui/check", new Vector2(-80, 0), new Vector2(100));
        ViewKit.Label(r.Done, TextDone, new Vector2(60, 0), 50f);
        r.Progress = ViewKit.Group(r.Node, "Progress", new Vector2(150, 0));
        r.TargetIcon = ViewKit.Icon(r.Progress, "", new Vector2(-170, 0), new Vector2(80));
        ViewKit.Icon(r.Progress, "ui/bar_bg", new Vector2(50, -30), new Vector2(320, 44));
        r.Bar = ViewKit.Icon(r.Progress, "ui/bar_fill", new Vector2(50, -30), new Vector2(316, 40));
        // Horizontal filling is what lets FillAmount, set in Fill, show as the length of the bar.
        r.Bar.Fill = FillMethod.Horizontal;
        r.TextProgress = ViewKit.Label(r.Progress, "0/0", new Vector2(50, 30), 42f);
        return r;
    }

    /// <summary>[0]: UNIT (0) or ALL (1), as the enumeration or an int; anything else is ALL.</summary>
    public override void Init(object[] initParams)
    {
        object p = initParams is { Length: > 0 } ? initParams[0] : null;
        // A boxed enumeration value does not match an int pattern, so each form has its own arm.
        Type = p switch
        {
            WEEKEND_QUEST_TYPE t => t,
            int i when i == 0 => WEEKEND_QUEST_TYPE.UNIT,
            _ => WEEKEND_QUEST_TYPE.ALL,
        };
        // An exception here is only logged, so the countdown still starts and Opened is still
        // called.
        try { Fill(); }
        catch (Exception e) { Log.Error($"QuestPopup: filling the overview failed: {e}"); }
        // A second Init without a Pop in between would otherwise leave two routines writing the
        // same label.
        _countdown?.Stop();
        _countdown = StartRoutine(Countdown());
        Opened(true);
    }

    void Fill()
    {
        // Has to come before the reads below, which take the event, quest number and counts from
        // QuestHelper.
        QuestHelper.Init();
        var e = QuestHelper.todayQuest;
        Title.Text = e?.name ?? "Weekend Quest";
        // A null event skips the whole chain, giving a null block. Only the first collect block is
        // pictured, even if the event lists more.
        var block = e?.collectBlocks.FirstOrDefault();
        // Block number 0 reads as "Pop", any other as "Use": the built-in "Red Weekend" starts as
        // "Pop 50", "Bomb Party" (block 7) as "Use 3".
        TextVerb.Text = block != null && block.blockNumber != 0 ? "Use" : "Pop";
        string target = block != null ? QuestHelper.GetSpriteName(block.blockNumber, block.color) : "";
        ImageTarget.Sprite = target;
        // With no current quest the last one of the chain stands in, so "Red Weekend" would show
        // 200. With no event this is null and the quantity shows 0.
        var current = QuestHelper.CurrentQuest ?? e?.quests.LastOrDefault();
        TextQuantity.Text = (current?.quantity ?? 0).ToString();

        UnitView.SetActive(Type == WEEKEND_QUEST_TYPE.UNIT);
        AllView.SetActive(Type == WEEKEND_QUEST_TYPE.ALL);
        if (Type == WEEKEND_QUEST_TYPE.UNIT)
        {
            if (block == null) Log.Warn("QuestPopup: no weekend event runs; the overview is empty");
            TextDescription.Text = block != null ? QuestHelper.GetQuestDescription() : "";
            for (int k = 0; k < 2; k++) ShowReward(current, k, UnitRewardIcons[k], UnitRewardCounts[k]);
            return;
        }
        for (int i = 0; i < RowCount; i++)
        {
            var r = Rows[i];
            var q = e != null && i < e.quests.Count ? e.quests[i] : null;
            // A chain shorter than three quests hides its spare rows instead of leaving old
            // content in them.
            r.Node.SetActive(q != null);
            if (q == null) continue;
            for (int k = 0; k < 2; k++) ShowReward(q, k, r.RewardIcons[k], r.RewardCounts[k]);
            // questNumber is compared with the zero-based row: at 1, row 0 is done, row 1 in
            // progress and row 2 locked.
            int n = QuestHelper.questNumber;
            r.State = i > n ? "locked" : i == n ? "progress" : "done";
            r.Locked.SetActive(i > n);
            r.Done.SetActive(i < n);
            r.Progress.SetActive(i == n);
            if (i == n)
            {
                r.TargetIcon.Sprite = target;
                r.TextProgress.Text = string.Format("{0}/{1}", QuestHelper.collectCount, q.quantity);
                // The cast comes before the division to keep the fraction: 25 of 50 gives 0.5,
                // where integer division would give 0. A quantity of zero or less shows an empty
                // bar.
                r.Bar.FillAmount = q.quantity > 0 ? (float)QuestHelper.collectCount / q.quantity : 0f;
            }
        }
    }

    /// <summary>
    /// Fills one reward slot for either view. A null quest or a missing k-th reward hides both icon
    /// and label, so callers can always ask for two.
    /// </summary>
    static void ShowReward(WeekendQuestConfigItem q, int k, UIImage icon, UILabel label)
    {
        var item = q != null && k < q.rewardItems.Count ? q.rewardItems[k] : null;
        icon.Node.SetActive(item != null);
        label.Node.SetActive(item != null);
        if (item == null) return;
        icon.Sprite = QuestHelper.GetRewardSpriteName(item.id);
        var s = QuestHelper.GetRewardSpriteScale(item.id);
        icon.Node.LocalScale = new Vector2(s.x, s.y);
        label.Text = string.Format("{0}", item.count);
    }

    /// <summary>Hours (whole days included), minutes and seconds left, never below zero.</summary>
    public static string TimeLeftText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // Days are folded into the hours: 2 days 03:04:05 becomes "51:04:05". D2 is a minimum
        // width, so 100 hours or more print in full.
        return string.Format("{0:D2}:{1:D2}:{2:D2}", left.Days * 24 + left.Hours, left.Minutes, left.Seconds);
    }

    IEnumerator Countdown()
    {
        while (true)
        {
            // Worked out afresh from the clock on every pass, so late ticks do not add up to an
            // error.
            var left = QuestHelper.GetWeekendEndDate() - Clock.Now;
            TextTime.Text = TimeLeftText(left);
            // Checked after the label is written, so "00:00:00" is shown before the routine ends.
            // The popup itself stays open.
            if (left <= TimeSpan.Zero) yield break;
            yield return Wait.RealSeconds(1f);
        }
    }

    public override void HandleSafeChoice() => OnOk();

    public void OnOk()
    {
        // A press or back key arriving while the popup is not open neither clicks nor pops.
        if (!IsOpen) return;
        ClickSound();
        Pop();
    }

    public override void Pop()
    {
        // Stopped here rather than in OnOk, so that every close going through Pop ends the
        // routine.
        _countdown?.Stop();
        _countdown = null;
        base.Pop();
    }
}
