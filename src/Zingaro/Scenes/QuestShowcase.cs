using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Meta;
using Zingaro.Game.Progress;

namespace Zingaro;

/// <summary>
/// The level map on a Saturday morning with the first 24 levels cleared and one quest finished
/// and part of the next one collected: the quest overview opens with all three rows ("quest"),
/// or the reward alert over it ("quest-claim").
/// </summary>
public static class QuestShowcase
{
    public static void Build(Scene scene, LaunchOptions o) => Build(scene, o, false);
    public static void BuildClaim(Scene scene, LaunchOptions o) => Build(scene, o, true);

    static void Build(Scene scene, LaunchOptions o, bool claim)
    {
        Clock.Source = new Clock.Fixed(new DateTime(2026, 6, 13, 10, 0, 0, DateTimeKind.Utc));
        GameBootstrap.Build(scene, new BootOptions { Seed = o.Seed });
        new Node("QuestDriver").AddComponent<Driver>().Claim = claim;
    }

    sealed class Driver : MapSceneDriver
    {
        public bool Claim;
        protected override bool OnMap(BaseUIMenu map, GameData data)
        {
            if (map is not MainMenu menu) return true;
            PlayFirstLevels(data, 25);
            menu.UpdateMap();
            QuestHelper.ResetQuestEditor();
            Zingaro.Engine.Storage.Prefs.SetInt(QuestHelper.KeyFirst, 0);
            QuestHelper.Init();
            QuestHelper.ShownNewWeekendQuest();
            var block = QuestHelper.todayQuest?.collectBlocks.FirstOrDefault();
            int need = QuestHelper.CurrentQuest?.quantity ?? 0;
            if (block != null)
            {
                QuestHelper.Collect(block.blockNumber, block.color, need); QuestHelper.SaveCollect(); QuestHelper.ResetCount();
                QuestHelper.Collect(block.blockNumber, block.color, Math.Max(1, (QuestHelper.CurrentQuest?.quantity ?? 2) / 3)); QuestHelper.SaveCollect(); QuestHelper.ResetCount();
            }
            CanvasManager.Push(GlobalInfo.UIQuestPopup, new object[] { WEEKEND_QUEST_TYPE.ALL });
            if (Claim) CanvasManager.Push(GlobalInfo.WeekendQuestAlertPopup, new object[] { WEEKEND_QUEST_ALERT_TYPE.QUEST_COMPLETE });
            return true;
        }
    }
}
