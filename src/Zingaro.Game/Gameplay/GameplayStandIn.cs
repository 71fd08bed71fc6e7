// Temporary: stands in for the level controller, its scene builder and the quest helper until the
// gameplay branch is merged here; this file is deleted in that merge.
using Zingaro.Engine;
namespace Zingaro.Game.Gameplay
{
    public partial class LevelManager : Behaviour
    {
        public static LevelManager I;
        static LevelManager() => Scene.OnNewWorld += _ => I = null;
        public int LevelIndex;
        public Pool Pool;
        public bool IsPlaying;
        public int Loads, Clears;
        public void LoadLevel() { IsPlaying = true; Loads++; }
        public void ClearLevel() { IsPlaying = false; Clears++; Pool?.DespawnAll(); }
        public void StartUp() { I = this; Pool = Node.GetComponent<Pool>(); Node.SetActive(false); }
    }
    public static class GameplayScene
    {
        public static LevelManager Build(Scene scene)
        {
            var root = new Node("LevelManager");
            root.SetActive(false);
            root.AddComponent<Pool>();
            var lm = root.AddComponent<LevelManager>();
            lm.StartUp();
            return lm;
        }
    }
}
namespace Zingaro.Game.Meta
{
    public static class QuestHelper
    {
        public static void Init() { }
        public static void OnLevelLoaded() { }
        public static void Collect(int t, int c) { }
        public static void ResetCount() { }
        public static void ResetQuestEditor() { }
    }
}
