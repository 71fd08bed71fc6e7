using System.Numerics;
using Zingaro.Engine;

namespace Zingaro.Game.Gameplay;

// The level's own random stream and the record of what the player did, for replays.
public partial class LevelManager
{
    /// <summary>
    /// The level's own random stream: every draw that decides the board (the queue's colours, the
    /// question bubbles, colour-99 bubbles, the finishing throw's kinds) comes from it, and nothing
    /// else does (effects, sounds and the HUD draw from the game's shared stream). It is seeded at
    /// every level start with <see cref="LevelSeed"/>.
    /// </summary>
    public Rng.ISource LevelRandom = new Rng.Seeded(0);
    /// <summary>The seed of this level's stream.</summary>
    public int LevelSeed;
    /// <summary>The seed the next level start uses (a replay sets it); otherwise one is drawn from the shared stream.</summary>
    public static int? NextLevelSeed;
    /// <summary>Replays are written to the data directory when a level ends or is left (the running game turns this on).</summary>
    public static bool SaveReplays;

    /// <summary>What the player did in the level in play, from its start.</summary>
    public ReplayRecord Recording { get; private set; }
    bool _recordingSaved;

    /// <summary>At a level start (after the level record is read, before any draw): a new seed and an empty record.</summary>
    void BeginLevelRandom()
    {
        SaveRecording();
        LevelSeed = NextLevelSeed ?? Rng.Range(int.MinValue, int.MaxValue);
        NextLevelSeed = null;
        LevelRandom = new Rng.Seeded(LevelSeed);
        bool record = PlayingMode == PlayingMode.Normal;
        Recording = record ? new ReplayRecord
        {
            Level = LevelIndex + 1, Seed = LevelSeed, LevelVersion = ReplayRecord.LevelVersionOf(Level), Recorded = Clock.UtcNow,
        } : null;
        _recordingSaved = false;
    }

    void Record(string type, Vector2 direction = default, string booster = null, int moves = 0)
    {
        Recording?.Events.Add(new ReplayEvent { Type = type, X = direction.X, Y = direction.Y, BoosterName = booster, Moves = moves });
    }

    /// <summary>How the level ended, for the record ("win" or "lose").</summary>
    void RecordResult(string result)
    {
        if (Recording != null) Recording.Result = result;
    }

    /// <summary>Writes the level's record to the replays (once; only when the game keeps replays and something was played).</summary>
    public void SaveRecording()
    {
        var r = Recording;
        if (r == null || _recordingSaved || !SaveReplays || r.Events.Count == 0) return;
        _recordingSaved = true;
        string path = ReplayStore.SaveInBackground(r);
        if (path != null) Log.Info($"replay: level {r.Level} kept in {path}");
    }

    /// <summary>
    /// Fires along <paramref name="direct"/> as a replayed shot: the aim line is computed and
    /// <see cref="ShotBall"/> runs, under the same 0.1 rule as a release. False when the board
    /// refuses it (not ready, or no landing cell).
    /// </summary>
    public bool ReplayShot(Vector2 direct)
    {
        if (!IsReadyToShoot || Line == null || !(direct.Y > 0.1f)) return false;
        HideKeyTutorial();
        bool booster = BoosterBall != null;
        Line.UpdateLine(ShooterPosition, direct);
        CopyBoundHits();
        if (!booster && !Line.HasTarget) return false;
        ShotBall(direct);
        return booster || BoardState == BoardState.BallMoving;
    }
}
