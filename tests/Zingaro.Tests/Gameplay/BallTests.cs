/*
 * Drives individual bubbles through the real gameplay world on a headless host and checks what
 * they do to the board they share: score, pending-pop counter, colour counts, lists, layers,
 * sounds and the object pool. A test writes a one-row level through BoardFixture, waits until the
 * board is idle, picks bubbles by cell with At and calls the bubble's own methods. It then runs
 * host time so that delays, fades and physics can finish. A test that calls StartDestroy itself
 * must first put the bubble's share into LevelManager.CountDestroy, because the call gives one
 * back.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;
using Zingaro.Game.Progress;

namespace Zingaro.Tests.Gameplay;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// fixture swaps global directories, the key-value store and Rng.Source, and the score is static:
/// tests running side by side would see each other's values.
/// </summary>
[Collection("Statics")]
public class BallTests
{
    /// <summary>
    /// Eleven cells to match the default numColl of WriteLevel, so columns run from 0 to 10. A code
    /// without ":t" gets T 0.
    /// </summary>
    const string Reds = "0 0 0 0 0 0 0 0 0 0 0";

    /// <summary>
    /// Loads the rows as level file 1 and returns only when the board is idle, so positions and
    /// neighbours can be relied on. The caller must dispose the fixture, which puts the global
    /// directories and random source back.
    /// </summary>
    static BoardFixture Board(params string[] rows)
    {
        var f = new BoardFixture();
        f.WriteLevel(1, rows);
        f.Load(1);
        // neighbours known, the board scrolled into place and the physics running again
        Assert.True(f.Host.RunUntil(() => f.LM.BoardState == BoardState.None && !f.LM.IsFirst, 600));
        return f;
    }

    // ---- the pop routine --------------------------------------------------------------------

    [Fact]
    public void A_second_pop_only_gives_back_its_share()
    {
        using var f = Board(Reds);
        var lm = f.LM;
        var b = f.At(0, 3);
        // Two shares for two calls on the same bubble, so the counter must reach 0. The score of
        // 10 and the single sound show that the second call did nothing else.
        lm.CountDestroy = 2;
        b.StartDestroy(b, 0, 0, true);
        b.StartDestroy(b, 0, 1, false);
        Assert.Equal(0, lm.CountDestroy);
        Assert.Equal(10, LevelManager.Score);
        Assert.Equal(1, f.Played("bubble_pop1"));
        Assert.DoesNotContain(b, lm.Balls);
        // The bubble is off the board layer as soon as it pops, while its object stays spawned for
        // the burst. Running 0.15 s outlasts that burst and lets the pool take it back.
        Assert.Equal(0, b.BallTrans.Layer);
        f.Host.RunSeconds(0.15f);
        Assert.False(lm.Pool.IsSpawned(b.BallTrans));
    }

    [Theory]
    [InlineData(4, new[] { 0, 4, 6 })]
    [InlineData(5, new[] { 0, 5, 6 })]
    public void Pop_sounds_mark_the_first_the_last_and_every_drawn_step(int draw, int[] sounding)
    {
        using var f = Board(Reds);
        // Scripted after the board is loaded, because the fixture seeds Rng when it is built. With
        // a draw of 4, seven pops sound at 0 (first), 4 (the drawn step) and 6 (last); the next
        // multiple, 8, is past the end.
        Rng.Source = new Rng.Scripted(draw);
        var list = Enumerable.Range(0, 7).Select(j => f.At(0, j)).ToList();
        f.LM.CountDestroy = 7;
        var heard = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            // With a delay of 0 the sound plays inside the call, so comparing the count before and
            // after ties it to index i.
            int before = f.Played("bubble_pop1");
            list[i].StartDestroy(list[0], 0, i, i == 6);
            if (f.Played("bubble_pop1") > before) heard.Add(i);
        }
        Assert.Equal(sounding, heard);
        var pop = Zingaro.Game.Settings.SoundController.I.bubble_pop1;
        Assert.Equal(1f, pop.Volume); // set to full before each play
        Assert.All(f.Audio.Played.Where(p => p.clip == "bubble_pop1"), p => Assert.Equal(pop.PlayVolume, p.volume));
        Assert.Equal(0, f.LM.CountDestroy);
    }

    [Fact]
    public void The_pop_waits_its_delay_before_scoring()
    {
        using var f = Board(Reds);
        var b = f.At(0, 5);
        f.LM.CountDestroy = 1;
        b.StartDestroy(b, 0.33f, 0, true);
        // The bubble stops being live at once, although points and counter wait for the 0.33 s
        // delay. The first run stops short of it at 0.25 s, the second passes it at 0.35 s.
        Assert.False(b.IsLive);
        f.Host.RunSeconds(0.25f);
        Assert.Equal(0, LevelManager.Score);
        Assert.Equal(1, f.LM.CountDestroy);
        f.Host.RunSeconds(0.1f);
        Assert.Equal(10, LevelManager.Score);
        Assert.Equal(0, f.LM.CountDestroy);
    }

    /// <summary>
    /// For T 11 the C value is the hit points, and a bubble with hp points takes hp + 1 hits to
    /// pop. With hp 1 the first hit leaves it on the board as wood0 and the second pops it for 10
    /// points.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true, null)]
    [InlineData(1, 1, false, "bubble/wood0")]
    [InlineData(1, 2, true, null)]
    [InlineData(2, 1, false, "bubble/wood1")]
    [InlineData(2, 2, false, "bubble/wood0")]
    public void Wood_loses_a_hit_point_per_hit_and_pops_after_its_last(int hp, int hits, bool popped, string sprite)
    {
        using var f = Board($"0 0 {hp}:11 0 0 0 0 0 0 0 0");
        var wood = (BallWood)f.At(0, 2);
        Assert.Equal(hp, wood.Hp);
        Assert.Equal("bubble/wood" + hp, wood.Render.Sprite);
        for (int i = 0; i < hits; i++)
        {
            // One share is added per hit because a hit that only chips the wood must give its
            // share back too, not just the one that pops it.
            f.LM.CountDestroy += 1;
            wood.StartDestroy(f.At(0, 1), 0, 0, true);
            Assert.Equal(0, f.LM.CountDestroy);
        }
        Assert.Equal(popped, !f.LM.Balls.Contains(wood));
        Assert.Equal(popped ? 10 : 0, LevelManager.Score);
        if (sprite != null) Assert.Equal(sprite, wood.Render.Sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frozen_bubble_thaws_into_the_colour_popping_beside_it_unless_a_booster_pops(bool byBooster)
    {
        using var f = Board("0 7:2 1 1 1 1 1 1 1 1 1");
        var lm = f.LM;
        var red = f.At(0, 0);
        var frozen = (BallDiamond)f.At(0, 1);
        Assert.Contains(frozen, red.Neighbors);
        Assert.False(frozen.IsLive);
        Assert.True(frozen.Fx.ActiveSelf);
        // The row holds one red, so this is 1. StartDestroy does not lower the count for the
        // popped red: it stays 1 in the booster case and becomes 2 when the frozen bubble thaws to
        // red.
        int redBefore = lm.ColorCount[0];

        Ball origin = red;
        if (byBooster)
        {
            var bomb = GameConfig.Instance.BoosterConfig.GetBoosterConfigItem(BoosterType.Bomb);
            // The same red pops in both cases; only the origin passed to StartDestroy differs. The
            // bomb is spawned just to be that origin and is not part of the board.
            origin = lm.Pool.Spawn<Ball>(bomb.Template, Vector2.Zero, lm.Content);
            origin.Init(bomb.Ball);
            Assert.Equal(BoosterType.Bomb, origin.BoosterType);
        }
        lm.CountDestroy = 1;
        red.StartDestroy(origin, 0, 0, true);

        if (byBooster)
        {
            Assert.Equal(2, frozen.T);
            Assert.False(frozen.IsLive);
            Assert.Equal(redBefore, lm.ColorCount[0]);
        }
        else
        {
            Assert.Equal((0, 0), (frozen.C, frozen.T));
            Assert.Equal("bubble/red", frozen.Render.Sprite);
            Assert.True(frozen.IsLive);
            Assert.False(frozen.Fx.ActiveSelf);
            Assert.Equal(redBefore + 1, lm.ColorCount[0]);
        }
    }

    [Fact]
    public void A_frozen_bubble_stays_frozen_when_a_cloud_pops_beside_it()
    {
        // The frozen bubble sits between a red and a cloud. The red is only the origin and does
        // not pop, so staying frozen shows that the thaw colour comes from the popping bubble, not
        // from the origin.
        using var f = Board("0 7:2 9:9 1 1 1 1 1 1 1 1");
        var lm = f.LM;
        var cloud = f.At(0, 2);
        var frozen = (BallDiamond)f.At(0, 1);
        Assert.Contains(frozen, cloud.Neighbors);
        lm.CountDestroy = 1;
        cloud.StartDestroy(f.At(0, 0), 0, 0, true); // a red shot's clear takes the cloud with it
        Assert.Equal(2, frozen.T);
        Assert.False(frozen.IsLive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // its object thawed in an earlier play and went back to the pool still live
    public void A_frozen_bubble_cannot_be_popped_before_it_thaws(bool reusedAfterThaw)
    {
        using var f = Board("0 7:2 1 1 1 1 1 1 1 1 1");
        var frozen = f.At(0, 1);
        if (reusedAfterThaw)
        {
            var red = f.At(0, 0);
            f.LM.CountDestroy = 1;
            red.StartDestroy(red, 0, 0, true);
            Assert.True(frozen.IsLive);
            // The thawed object goes back to the pool still live, and the restart hands it out for
            // the same cell. Assert.Same guards the premise: with a fresh object this case would
            // prove nothing about leftover state.
            f.LM.ClearLevel();
            GameplayScene.StartLevel(f.LM, 0);
            Assert.True(f.Host.RunUntil(() => f.LM.BoardState == BoardState.None && !f.LM.IsFirst, 600));
            Assert.Same(frozen, f.At(0, 1));
            Assert.Equal(2, frozen.T);
        }
        f.LM.CountDestroy = 1;
        frozen.StartDestroy(frozen, 0, 0, true);
        // A refused pop still gives back its share, so the counter does not stay above 0 for a
        // bubble that remains on the board.
        Assert.Equal(0, f.LM.CountDestroy);
        Assert.Contains(frozen, f.LM.Balls);
        // In the reuse case this also relies on the restart dropping the 10 points earned by the
        // red popped during the setup.
        Assert.Equal(0, LevelManager.Score);
    }

    [Fact]
    public void A_hidden_ghost_in_a_clear_is_shown_while_it_pops_and_leaves_the_ghosts()
    {
        using var f = Board("0 0:21 0:20 0 0 0 0 0 0 0 0");
        var lm = f.LM;
        var hidden = f.At(0, 1);
        var shown = f.At(0, 2);
        Assert.Equal(new[] { hidden, shown }, lm.GhostBalls);
        Assert.False(hidden.IsShow);
        Assert.Equal(GameConfig.BallHiddenLayer, hidden.BallTrans.Layer);
        Assert.Equal(GameConfig.HideColor, hidden.Render.Color);

        // T 21 starts hidden and T 20 shown. The flag and the ghost list change inside the call,
        // but the colour needs time to fade in, so it is read after 0.05 s, before the burst is
        // over.
        lm.CountDestroy = 1;
        hidden.StartDestroy(f.At(0, 0), 0, 0, true);
        Assert.True(hidden.IsShow);
        Assert.Equal(new[] { shown }, lm.GhostBalls);
        f.Host.RunSeconds(0.05f);
        Assert.True(hidden.Render.Color.A > GameConfig.HideColor.A); // fading back in while it bursts
    }

    [Fact]
    public void Destroying_a_cloud_scores_nothing_and_returns_it()
    {
        using var f = Board("0 9:9 0 0 0 0 0 0 0 0 0");
        var cloud = f.At(0, 1);
        // DestroyBall is the way off the board that pays no points. The bubble leaves Balls at
        // once, and its object returns to the pool once the burst time has passed.
        cloud.DestroyBall();
        Assert.DoesNotContain(cloud, f.LM.Balls);
        Assert.Equal(0, LevelManager.Score);
        f.Host.RunSeconds(0.15f);
        Assert.False(f.LM.Pool.IsSpawned(cloud.BallTrans));
    }

    // ---- kinds on the board -----------------------------------------------------------------

    [Theory]
    [InlineData(0, 0, false, 11, true, false)]
    [InlineData(0, 4, false, 11, true, false)]
    [InlineData(0, 20, false, 11, true, true)]
    [InlineData(0, 21, false, 14, false, true)]
    [InlineData(8, 3, true, 11, true, false)]
    [InlineData(8, 30, false, 11, true, true)]
    [InlineData(8, 31, true, 11, false, true)]
    [InlineData(10, 10, false, 11, true, false)]
    public void Each_kind_starts_on_its_layer_and_answers_the_black_hole_test(int c, int t, bool blackHole, int layer, bool shown, bool ghost)
    {
        // Layer 11 is the shown board layer and 14 the hidden one, but a hidden ghost black hole
        // (8:31) stays on 11. The black hole test is true for 8:3 and 8:31 and false for 8:30,
        // which is a ghost still shown.
        using var f = Board($"1 {c}:{t} 1 1 1 1 1 1 1 1 1");
        var b = f.At(0, 1);
        Assert.Equal(blackHole, b.IsBlackHold());
        Assert.Equal(layer, b.BallTrans.Layer);
        Assert.Equal(shown, b.IsShow);
        Assert.Equal(ghost, b.IsGhost);
        Assert.Equal(t == 4, b.IsQuestion);
        Assert.Equal(t == 4, b.Question.ActiveSelf);
        Assert.Equal(t == 4, f.LM.CanRandomBallColor);
        if (b is BallBlackHold hole)
        {
            // Black holes are drawn behind ordinary bubbles, whose order is 0, and they spin only
            // while shown.
            Assert.Equal(-2, hole.Render.SortingOrder);
            Assert.Equal(shown, hole.AutoRotate.Enabled);
        }
    }

    [Fact]
    public void Ghosts_switch_layer_but_a_ghost_black_hole_keeps_its_own()
    {
        using var f = Board("0 0:20 8:30 0 0 0 0 0 0 0 0");
        var ghost = f.At(0, 1);
        var hole = (BallBlackHold)f.At(0, 2);
        // UpdateGhost applies IsShow but does not flip it, so the flag must be changed first. Both
        // ghosts start shown and are hidden here; the 0.3 s below covers the fade.
        foreach (var g in f.LM.GhostBalls) { g.IsShow = !g.IsShow; g.UpdateGhost(true); }
        f.Host.RunSeconds(0.3f);
        Assert.Equal(GameConfig.BallHiddenLayer, ghost.BallTrans.Layer);
        Assert.Equal(GameConfig.HideColor, ghost.Render.Color);
        Assert.Equal(GameConfig.BallOnBoardLayer, hole.BallTrans.Layer);
        Assert.Equal(GameConfig.HideColor, hole.OverRender.Color);
        Assert.False(hole.AutoRotate.Enabled);
        Assert.True(hole.IsBlackHold()); // a hidden ghost black hole swallows
        var red = f.At(0, 0);
        // The neighbours were gathered while the ghost was still shown, so they must be probed
        // again for the next check to mean anything.
        red.UpdateNeighbor();
        Assert.Contains(ghost, red.Neighbors); // the neighbour probes still see a hidden ghost
        Assert.Null(f.Host.Scene.Physics.OverlapPoint(ghost.BallTrans.Position, 1 << GameConfig.BallOnBoardLayer)); // shots do not
    }

    [Fact]
    public void A_change_of_kind_and_a_landing_keep_the_colour_counts()
    {
        using var f = Board(Reds);
        var lm = f.LM;
        var b = f.At(0, 4);
        b.RandomColor(lm.BallConfig.FindPlain(2), true);
        // One of eleven reds became colour 2, so the counts move to 10 and 1 within the call,
        // ahead of the growing animation.
        Assert.Equal((10, 1), (lm.ColorCount[0], lm.ColorCount[2]));
        Assert.Equal(Vector2.Zero, b.Child.LocalScale); // grows back in
        f.Host.RunSeconds(0.35f);
        Assert.Equal(Vector2.One, b.Child.LocalScale);

        var shot = lm.Ball1;
        // The shot's colour is drawn by the queue and not fixed by the test, so the landing is
        // checked as a rise of one over the count just before it.
        int before = lm.GetColorCount(shot.C);
        shot.SetOnBoard();
        Assert.Equal(before + 1, lm.GetColorCount(shot.C));
        Assert.Contains(shot, lm.Balls);
        Assert.Same(lm.Content, shot.BallTrans.Parent);
        Assert.Equal(GameConfig.BallOnBoardLayer, shot.BallTrans.Layer);
        Assert.Equal(1, f.Played("bubble_join"));
    }

    [Fact]
    public void A_bubble_back_from_the_pool_is_reset()
    {
        using var f = Board("0 0:4 0 0 0 0 0 0 0 0 0");
        var lm = f.LM;
        var q = f.At(0, 1);
        // Dirties the object on purpose: question mark, notification and burst all leave state
        // that the next user of the pooled object must not inherit.
        q.ShowNotification();
        lm.CountDestroy = 1;
        q.StartDestroy(q, 0, 0, true);
        f.Host.RunSeconds(0.15f);
        Assert.False(lm.Pool.IsSpawned(q.BallTrans));

        var again = lm.GetNewBall(false);
        Assert.Same(q, again); // the same object, reused
        Assert.True(again.IsLive);
        Assert.False(again.IsQuestion);
        Assert.False(again.Question.ActiveSelf);
        Assert.False(again.Notification.ActiveSelf);
        Assert.Equal(Vector2.One, again.BallTrans.LocalScale);
        Assert.Equal(BallState.None, again.State);
        Assert.Equal(0, again.Render.SortingOrder);
        Assert.Equal(GameConfig.BallLayer, again.BallTrans.Layer);
    }

    [Fact]
    public void A_shot_taken_back_in_flight_does_not_fly_on_when_its_object_is_reused()
    {
        using var f = Board(Reds);
        var lm = f.LM;
        var shot = lm.Ball1;
        var target = lm.Content.TransformPoint(lm.GetPositionByRowCol(1, 4));
        shot.MoveOnShot(new[] { shot.BallTrans.Position, target }, target, true, false);
        // Three frames put the shot in flight but not yet in its cell at row 1, so it is taken
        // back with its movement and landing still pending.
        f.Host.Frames(3);
        Assert.True(shot.isMoving);
        // a level torn down while the shot flies (ClearLevel returns every bubble)
        lm.Pool.Despawn(shot.BallTrans);
        lm.BoardState = BoardState.None;
        int onBoard = lm.Balls.Count;

        var again = lm.GetNewBall(false);
        Assert.Same(shot, again);
        Assert.Null(lm.Trail.Parent?.GetComponent<Ball>()); // the trail is the controller's again
        // The reused bubble is parked and given half a second. A movement or landing left over
        // from the first flight would shift it, add it to Balls or change the BoardState that was
        // set to None above.
        var at = lm.Ball2Position.Position;
        again.BallTrans.Position = at;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(at, again.BallTrans.Position);
        Assert.DoesNotContain(again, lm.Balls);
        Assert.Equal(onBoard, lm.Balls.Count);
        Assert.Equal(BoardState.None, lm.BoardState);
    }

    [Fact]
    public void Only_kinds_that_shake_wobble_and_they_come_back()
    {
        using var f = Board("0 10:10 0 0 0 0 0 0 0 0 0");
        var red = f.At(0, 0);
        var metal = f.At(0, 1);
        red.ShakeBall(new Vector2(1, 0));
        metal.ShakeBall(new Vector2(1, 0));
        // At 0.2 s the red is pushed 0.08 along the given direction, and by 0.45 s it is back at
        // 0. The offset is read on Child, where the wobble is applied.
        f.Host.RunSeconds(0.2f);
        Assert.Equal(0.08f, red.Child.LocalPosition.X, 2);
        Assert.Equal(Vector2.Zero, metal.Child.LocalPosition);
        f.Host.RunSeconds(0.25f);
        Assert.Equal(0f, red.Child.LocalPosition.X, 3);
    }

    // ---- falling and the finishing throw ----------------------------------------------------

    [Fact]
    public void A_falling_bubble_scores_only_after_its_fade_below_the_bottom_line()
    {
        using var f = Board(Reds);
        var lm = f.LM;
        var b = f.At(0, 5);
        // The bubble is taken out of Balls by hand before it is told to drop. It falls on layer 13
        // first and is on 12 after 0.12 s.
        lm.Balls.Remove(b);
        b.SetDropWhenLoseConnect(true);
        Assert.Equal(BallState.Drop, b.State);
        Assert.False(b.IsLive);
        Assert.Equal(13, b.BallTrans.Layer);
        Assert.NotSame(lm.Content, b.BallTrans.Parent);
        f.Host.RunSeconds(0.12f);
        Assert.Equal(12, b.BallTrans.Layer);

        Assert.True(f.Host.RunUntil(() => b.IsFade, 600));
        Assert.True(b.BallTrans.Position.Y < lm.BottomArea.Node.Position.Y);
        Assert.Equal(Vector2.Zero, b.Rigid.Velocity);
        Assert.Equal(1, f.Played("bubble_fall"));
        Assert.Equal(0, LevelManager.Score);
        // The points arrive with the end of the fade, between 0.45 and 0.55 s after it starts. A
        // fallen bubble pays 20, against 10 for a popped one.
        f.Host.RunSeconds(0.45f);
        Assert.Equal(0, LevelManager.Score);
        Assert.True(lm.Pool.IsSpawned(b.BallTrans));
        f.Host.RunSeconds(0.1f);
        Assert.Equal(20, LevelManager.Score);
        Assert.False(lm.Pool.IsSpawned(b.BallTrans));
    }

    [Theory]
    [InlineData(true, true, false, 1)]
    [InlineData(false, true, false, 0)]   // after a Thunder blast
    [InlineData(true, false, false, 0)]   // the Bomb slot is locked
    [InlineData(true, true, true, 0)]     // video mode
    public void A_fallen_bubble_charges_the_Bomb_meter_only_when_it_may(bool collect, bool unlocked, bool video, int charges)
    {
        // the HUD over the board: its Bomb slot is where the collected bubble flies and what it charges
        using var f = new BoardFixture();
        f.WriteLevel(1, new[] { Reds });
        // Board cannot be used here, because the HUD has to exist before the level starts. The
        // world is built first, then the game data and menu, and only then is the level started.
        f.Build();
        GameData.Create().SetData("");
        var hud = InGameMenu.Create(f.Host.Scene.UiRoot);
        GameplayScene.StartLevel(f.LM, 0);
        Assert.True(f.Host.RunUntil(() => f.LM.BoardState == BoardState.None && !f.LM.IsFirst && f.LM.IsPlaying, 600));
        var bomb = hud.BoosterOf(BoosterType.Bomb);
        // Lock and video mode are set once play has begun, so they hold the row's values when the
        // bubble falls.
        bomb.IsUnlocked = unlocked;
        Assert.Equal(0, bomb.Count);
        LevelManager.IsVideoMode = video;
        var b = f.At(0, 2);
        f.LM.Balls.Remove(b);
        b.SetDropWhenLoseConnect(collect);
        f.Host.RunSeconds(4f);
        Assert.Equal(charges, bomb.Count);
        // The score is 20 in all four rows: the conditions decide only whether the meter is
        // charged, not whether the fall pays.
        Assert.Equal(20, LevelManager.Score);
    }

    [Fact]
    public void Thrown_bubbles_burst_at_the_top_of_their_arc_and_score_while_counted()
    {
        using var f = Board(Reds);
        var lm = f.LM;
        // One burst is counted but two bubbles are thrown. The first takes the counter from 1 to 0
        // and pays 500; the second takes it from 0 to -1 and pays nothing, yet still plays its
        // sound and returns to the pool.
        lm.CountSequenceDestroy = 1;
        var first = lm.Ball1;
        var second = lm.Ball2;
        first.AddRigidOnSequence();
        second.AddRigidOnSequence();
        Assert.Equal(BallState.SequenceDrop, first.State);
        Assert.Equal(12, first.BallTrans.Layer);
        Assert.True(first.Rigid.Velocity.Y >= 40f);
        Assert.True(f.Host.RunUntil(() => first.State == BallState.None && second.State == BallState.None, 600));
        Assert.Equal(500, LevelManager.Score); // the second burst found the counter at 0
        Assert.Equal(-1, lm.CountSequenceDestroy);
        // Matched by prefix, so any clip whose name starts this way counts as a burst sound.
        Assert.Equal(2, f.Audio.Played.Count(p => p.clip.StartsWith("clear_bubbles")));
        Assert.False(lm.Pool.IsSpawned(first.BallTrans));
        Assert.False(lm.Pool.IsSpawned(second.BallTrans));
    }
}
