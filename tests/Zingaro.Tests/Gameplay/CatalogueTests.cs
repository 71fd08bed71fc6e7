/*
 * Checks the catalogues, sample levels, level editing, singletons and the bubble gallery. Load
 * problems are written to the log and not thrown, so tests search it for "ERROR" or a known
 * message after the step they check. Hosts and scenes are made in a set order, because nodes and
 * singletons belong to the newest one. Tests of shipped levels switch the fixture to the
 * repository's assets before building a level.
 */
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;

namespace Zingaro.Tests.Gameplay;

/// <summary>The game's own data: the catalogues and the shipped levels must fit together.</summary>
[Collection("Statics")]
public class CatalogueTests
{
    [Fact]
    public void The_bubble_catalogue_has_every_kind_in_the_right_places()
    {
        using var f = new BoardFixture();
        // Made for the world its constructor sets up; the object itself is not needed.
        new HeadlessHost();
        var balls = BallConfig.Load();
        Assert.False(Log.Saw("ERROR"), string.Join("\n", Log.Recent));
        // The first seven entries must be the plain bubbles in colour order, so that the index
        // equals the colour.
        for (int i = 0; i <= 6; i++)
        {
            var b = balls.Balls[i];
            Assert.Equal((i, 0, true), (b.C, b.T, b.IsMatchedBall));
            Assert.Same(b, balls.FindByColor(i)); // colour draws find the plain bubble first
        }
        (int t, Type cls)[] kinds =
        {
            (2, typeof(BallDiamond)), (3, typeof(BallBlackHold)), (4, typeof(Ball)), (9, typeof(Ball)),
            (10, typeof(Ball)), (11, typeof(BallWood)), (20, typeof(Ball)), (21, typeof(Ball)),
            (30, typeof(BallBlackHold)), (31, typeof(BallBlackHold)),
            (5, typeof(BallBooster)), (7, typeof(BallBooster)), (8, typeof(BallBooster)), (12, typeof(BallBooster)),
        };
        // A new host gives the pool and the spawned bubbles a fresh world.
        var host = new HeadlessHost();
        var pool = new Node("pool").AddComponent<Pool>();
        foreach (var (t, cls) in kinds)
        {
            var kind = balls.Balls.FirstOrDefault(b => b.T == t);
            Assert.True(kind != null, $"no kind with type code {t}");
            var made = pool.Spawn<Ball>(kind.Template, default);
            Assert.IsType(cls, made);
            // Compares the spawned bubble with the static lookup by type code, so prefab and table
            // cannot disagree.
            Assert.Equal(BallBooster.BoosterTypeOf(t), made.BoosterType);
            Assert.NotNull(kind.ExplosiveEffect);
        }
        var metal = balls.Find(10, 10);
        // The flags are joined with "or", so the check passes only if all three are false.
        Assert.False(metal.IsMatchedBall || metal.CanDestroyByBooster || metal.IsShootCanDestroy);
        Assert.Equal(new[] { 0, 1, 2 }, balls.Balls.Where(b => b.T == 11).Select(b => b.C));
    }

    [Fact]
    public void The_booster_catalogue_lists_the_four_boosters_in_order()
    {
        using var f = new BoardFixture();
        new HeadlessHost();
        var boosters = BoosterConfig.Load(BallConfig.Load());
        // Compared as a sequence, so the order counts and not just the presence of the four.
        Assert.Equal(new[] { BoosterType.Bomb, BoosterType.Rainbow, BoosterType.Thunder, BoosterType.Laser }, boosters.Boosters.Select(b => b.Type));
        Assert.Equal(new[] { 5, 12, 19, 8 }, boosters.Boosters.Select(b => b.LevelUnlock));
        Assert.Equal(new[] { 20, 20, 20, 8 }, boosters.Boosters.Select(b => b.CollectValue));
        Assert.All(boosters.Boosters, b =>
        {
            Assert.Equal(300, b.Cost);
            Assert.Equal(3, b.SellAmount);
            Assert.NotNull(b.Template);
            Assert.Equal(BallBooster.TypeCodeOf(b.Type), b.Ball.T);
            Assert.False(string.IsNullOrEmpty(b.Description));
        });
        // Number 4 finds the entry at index 3, so the lookup does not take a list index.
        Assert.Same(boosters.Boosters[3], boosters.GetBoosterConfigItem(4));
        // Must come before the lookup of 9, which logs this message; checked later, it could not
        // tell the two lookups apart.
        Assert.False(Log.Saw("Booster does not exist"));
        Assert.Null(boosters.GetBoosterConfigItem(9));
        Assert.True(Log.Saw("Booster does not exist"));
    }

    [Fact]
    public void The_shipped_levels_load_cleanly_and_show_every_kind()
    {
        // the opening levels, every level that brings in a kind, and a spread of later ones
        using var f = new BoardFixture();
        // Without this the fixture would not read the shipped levels.
        f.UseRepoAssets();
        var sample = Enumerable.Range(1, 12).Concat(new[] { 17, 31, 57, 71, 150, 221, 281, 341, 401, 450, 500 });
        var usedT = new HashSet<int>();
        foreach (int n in sample)
        {
            // Empties the recent log, so an error found below belongs to this level and not to an
            // earlier one.
            Log.ClearRecent();
            var host = new HeadlessHost();
            var lm = GameplayScene.Build(host.Scene, n - 1);
            Assert.False(Log.Saw("ERROR"), $"level {n}: " + string.Join("\n", Log.Recent));
            Assert.Equal(11, lm.Level.NumColl);
            Assert.InRange(lm.Level.NumRow, 8, 30);
            Assert.InRange(lm.Level.MoveLeft, 10, 60);
            Assert.True(lm.Level.NumStar1 < lm.Level.NumStar2 && lm.Level.NumStar2 < lm.Level.NumStar3);
            // The manager's root list must hold just the bubbles flagged as roots; sets are
            // compared, so order is free.
            Assert.Equal(lm.Balls.Where(b => b.IsRoot).ToHashSet(), lm.RootBalls.ToHashSet());
            Assert.True(lm.RootBalls.Count >= 1, $"level {n}: a top row to hang from");
            // the colour counts are exactly the colour bubbles on the board (colour-99 ones included)
            for (int c = 0; c <= 6; c++) Assert.Equal(lm.Balls.Count(b => b.IsColorBall && b.C == c), lm.ColorCount[c]);
            // Colour 99 is settled at load, so no bubble may still be counted under it.
            Assert.Equal(0, lm.GetColorCount(99));
            foreach (var b in lm.Balls) usedT.Add(b.IsQuestion ? 4 : b.T); // question bubbles took a plain kind at the load
            // Code 99 can be seen only in the level's own cells, because the loaded bubbles have
            // already taken a real colour.
            foreach (var row in lm.Level.LevelRowInfo) foreach (var c in row.Cells) if (c.C == 99) usedT.Add(99);
        }
        // The first set must be contained in the second; other kinds may turn up in the sample
        // without failing.
        Assert.Superset(new HashSet<int> { 0, 2, 3, 4, 9, 10, 11, 20, 21, 30, 31, 99 }, usedT);
    }

    [Fact]
    public void Level_one_is_won_by_shooting_straight_up()
    {
        // the tap tutorial's level: every preset bubble shot straight up clears its band
        using var f = new BoardFixture();
        f.UseRepoAssets();
        var host = new HeadlessHost();
        var lm = GameplayScene.Build(host.Scene, 0);
        int shots = 0;
        // The limit of 10 ends the loop if the level cannot be won; the range check at the end is
        // stricter and allows 4.
        while (!lm.CheckLevelComplete() && shots < 10)
        {
            Assert.True(lm.RunUntilIdle(host), $"board never idle after {shots} shots");
            Assert.True(lm.ShootAt(new System.Numerics.Vector2(0, 1)), "the shot did not leave");
            shots++;
            // Either event ends the wait, so a winning shot does not run on until the frame limit.
            host.RunUntil(() => lm.CheckLevelComplete() || lm.IsReadyToShoot, 1200);
        }
        Assert.True(lm.CheckLevelComplete(), $"level 1 not won after {shots} straight shots");
        Assert.InRange(shots, 1, 4);
    }

    [Fact]
    public void Level_authoring_makes_rectangular_boards()
    {
        // The size goes from 3 by 4 to 4 by 4, then 4 by 5, and back to 4 by 4. The cell marked 5
        // moves from column 1 to column 0 when column 0 is removed, which shows that the right
        // column went.
        var level = new LevelConfig { NumRow = 3, NumColl = 4 };
        level.InitBoard();
        Assert.Equal(3, level.LevelRowInfo.Count);
        Assert.All(level.LevelRowInfo, r => Assert.Equal(4, r.Cells.Count));
        level.AddRow();
        level.AddColl();
        level.LevelRowInfo[0].Cells[1].C = 5;
        level.RemoveColl(0);
        Assert.Equal(4, level.LevelRowInfo.Count);
        Assert.All(level.LevelRowInfo, r => Assert.Equal(4, r.Cells.Count));
        Assert.Equal(5, level.LevelRowInfo[0].Cells[0].C);
        Assert.All(level.LevelRowInfo.Skip(1).SelectMany(r => r.Cells), c => Assert.Equal((0, 0), (c.C, c.T)));

        var copy = level.Clone();
        copy.LevelRowInfo[0].Cells[0].C = 1;
        Assert.Equal(5, level.LevelRowInfo[0].Cells[0].C); // play changes its copy, never the record
    }

    /// <summary>
    /// Empty classes, as only the behaviour of their singleton bases is tested.
    /// </summary>
    sealed class Manual : ManualSingletonMono<Manual> { }
    sealed class Plain : Singleton<Plain> { }

    [Fact]
    public void Singletons_belong_to_one_world()
    {
        using var f = new BoardFixture();
        new HeadlessHost();
        var made = GameConfig.Instance;
        // With no GameConfig in the world, Instance makes one on a node of this name and hands it
        // out again on later calls.
        Assert.Equal("[@GameConfig]", made.Node.Name);
        Assert.Same(made, GameConfig.Instance);
        var first = new Node("a").AddComponent<Manual>();
        new Node("b").AddComponent<Manual>();
        // With two components of the kind in one world, the first added stays the instance.
        Assert.Same(first, Manual.Instance);
        var plain = Plain.Instance;
        Assert.Same(plain, Plain.Instance);

        // Constructing a scene starts a new world, and nodes made afterwards belong to it. The
        // variable itself is not read.
        var scene = new Scene();
        var placed = new Node("config").AddComponent<GameConfig>();
        Assert.Same(placed, GameConfig.Instance); // the scene's own object is found
        // Unlike GameConfig, this kind is not created on demand, so it is null until a component
        // is added.
        Assert.Null(Manual.Instance);
        Assert.NotSame(plain, Plain.Instance);
    }

    [Fact]
    public void The_gallery_shows_each_look_once()
    {
        using var f = new BoardFixture();
        // The draw list is built only on request, and the last check reads it.
        var host = new HeadlessHost { BuildDrawList = true };
        var shown = BubbleGallery.Build(host.Scene);
        host.Frames(130);
        Assert.False(Log.Saw("ERROR"), string.Join("\n", Log.Recent));
        Assert.Equal(23, shown.Count);
        // Sprite and type code together identify a look, so two kinds may share a sprite without
        // counting as repeats.
        Assert.Equal(shown.Count, shown.Select(b => b.Render.Sprite + b.T).Distinct().Count());
        // With 23 bubbles the list must hold more than 46 world entries, so a gallery that spawned
        // them without drawing them fails.
        Assert.True(host.DrawList.WorldCount > shown.Count * 2);
    }
}
