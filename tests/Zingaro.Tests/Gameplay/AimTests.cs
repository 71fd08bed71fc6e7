/*
 * Checks the aim guide and the shots that follow it. TrajectoryTests asks for a preview with
 * AimAt, has AssertSound test its path and landing cell against the bubbles on the board, and then
 * compares real shots with it frame by frame. ShootingTests works through the pointer instead:
 * swaps, shots, move warnings, lost shots and tutorial touches. Boards are written as rows of
 * letters from the ceiling down, with a dot for a free cell, and centres of touching bubbles are 1
 * apart. Both classes are in the "Statics" collection, and they share the Near helper.
 */
using System.Numerics;
using Zingaro.Engine;
using Zingaro.Game.Framework;
using Zingaro.Game.Gameplay;
using Zingaro.Game.Presentation;

namespace Zingaro.Tests.Gameplay;

[Collection("Statics")]
public class TrajectoryTests
{
    /// <summary>
    /// Slack for rounding: a path that ends in contact lies exactly at the allowed distance and
    /// must still pass.
    /// </summary>
    const float Eps = 1e-3f;
    /// <summary>Shot radius of the sweep plus a board bubble's shape: the closest a path may come to a bubble's centre.</summary>
    const float Clearance = 0.3f + BallTemplates.ColliderRadius;

    static IEnumerable<Vector2> Fan(int count)
    {
        // from just above the 0.1 limit on the right to just above it on the left
        for (int i = 0; i < count; i++)
        {
            // Runs from 6° to 174° in equal steps: 13 directions are 14° apart. At 6° the sine is
            // about 0.1045, just over the limit. The count must be at least 2, since count - 1 is
            // the divisor.
            float deg = 6f + 168f * i / (count - 1);
            yield return new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        }
    }

    /// <summary>Everything a trajectory must be: clear of every bubble, inside the walls, and ending on a free cell that touches a bubble or the ceiling.</summary>
    static void AssertSound(AimWorld w, ShotPreview p, string what)
    {
        var centres = w.BoardCentres();
        Assert.True(p.Path.Count >= 2, $"{what}: no path");
        Assert.Equal(w.Shooter, p.Path[0]);
        for (int i = 1; i < p.Path.Count; i++)
        {
            // The path is that of the shot's centre. The walls are at 5.5 to either side and the
            // shot's radius is 0.3, so the centre may reach 5.2.
            Assert.True(MathF.Abs(p.Path[i].X) <= 5.5f - 0.3f + Eps, $"{what}: point {i} {p.Path[i]} is beyond a wall");
            foreach (var c in centres)
                Assert.True(AimWorld.SegmentDistance(c, p.Path[i - 1], p.Path[i]) >= Clearance - Eps,
                    $"{what}: segment {i} passes through the bubble at {c}");
        }
        // A path that was cut off at a wall has no landing cell, so only its segments can be
        // checked.
        if (!p.Lands) return;
        Assert.True(w.Lm.IsOnGrid(p.Landing), $"{what}: landing {p.Landing} is off the board");
        Near(w.Cell(p.Row, p.Col), p.Landing, what);
        // On an empty board the distance is set to the largest float, so the overlap check passes
        // and only the ceiling can count as touched.
        float nearest = centres.Count == 0 ? float.MaxValue : centres.Min(c => Vector2.Distance(c, p.Landing));
        Assert.True(nearest >= 1f - Eps, $"{what}: landing {p.Landing} lies inside a bubble ({nearest})");
        bool touchesBubble = nearest <= 1f + Eps;
        // Being in row 0 is not enough: the path must also have ended at the ceiling.
        bool onCeiling = p.HitTop && p.Row == 0;
        Assert.True(touchesBubble || onCeiling, $"{what}: landing {p.Landing} touches nothing");
        // a shot that met a bubble sticks in a cell next to that bubble
        if (!p.HitTop)
            Assert.Equal(1f, Vector2.Distance(w.Line.HitShape.WorldCenter, p.Landing), 3);
    }

    /// <summary>
    /// Compares by distance instead of by component. ShootingTests uses it too.
    /// </summary>
    internal static void Near(Vector2 expected, Vector2 actual, string what = "", float eps = 1e-4f)
        => Assert.True(Vector2.Distance(expected, actual) <= eps, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// With the flag set, results lie on halves: 3.9 is nearer to 3.5 than to 4.5. Without it they
    /// are whole numbers, and ties go to the even one: 2.5 gives 2, but 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true, 0.5f)]
    [InlineData(-0.2f, true, -0.5f)]
    [InlineData(3.9f, true, 3.5f)]
    [InlineData(-4.99f, true, -4.5f)]
    [InlineData(2.5f, false, 2f)]
    [InlineData(3.5f, false, 4f)]
    [InlineData(-2.5f, false, -2f)]
    [InlineData(1.4f, false, 1f)]
    public void Ceiling_snap_goes_to_half_units_with_an_even_column_count_and_rounds_halves_to_even_otherwise(float x, bool isOdd, float expected)
        => Assert.Equal(expected, MyLine.SnapTopX(x, isOdd));

    [Theory]
    [InlineData(10, 0.2f, 0.5f)]
    [InlineData(10, -0.2f, -0.5f)]
    [InlineData(11, 2.3f, 2f)]
    [InlineData(11, 3.7f, 4f)]
    public void A_shot_through_an_open_ceiling_sticks_to_the_nearest_row_0_cell(int numColl, float x, float expectedX)
    {
        // one bubble in a far corner so the board is not empty; the middle of row 0 is open
        string row0 = "r" + new string('.', numColl - 1);
        // The second row is one cell shorter than the first, as rows alternate in length.
        using var w = AimWorld.Board(numColl, 20, "gg", row0, new string('.', numColl - 1));
        float rowY = w.Cell(0, 0).Y;
        var p = w.Lm.AimAt(w.Toward(new Vector2(x, rowY)));
        Assert.True(p.Lands && p.HitTop, p.ToString());
        // No bounce means that the path is a single segment, so its direction can be used again
        // below to fire the same shot.
        Assert.Equal(0, p.Bounces);
        Assert.Equal(0, p.Row);
        Assert.Equal(expectedX, p.Landing.X, 4);
        Assert.Equal(rowY, p.Landing.Y, 4);
        AssertSound(w, p, "ceiling");

        // and the shot goes there and becomes a root bubble
        w.ShootAndTrack(p.Path[1] - p.Path[0], out var shot);
        Near(p.Landing, shot.BallTrans.Position);
        // A bubble held by the ceiling needs no other to hang from, so it must be listed among the
        // roots.
        Assert.True(shot.IsRoot);
        Assert.Contains(shot, w.Lm.RootBalls);
    }

    /// <summary>Neighbour (row, col) of a cell in direction i (0 right, counter-clockwise), by row parity.</summary>
    static (int, int) Neighbour(int r, int j, int i)
    {
        bool odd = r % 2 != 0;
        return i switch
        {
            0 => (r, j + 1),
            1 => odd ? (r - 1, j + 1) : (r - 1, j),
            2 => odd ? (r - 1, j) : (r - 1, j - 1),
            3 => (r, j - 1),
            4 => odd ? (r + 1, j) : (r + 1, j - 1),
            _ => odd ? (r + 1, j + 1) : (r + 1, j),
        };
    }

    /// <summary>
    /// The sector is (angle + 30) / 60, rounded down: 215° gives 4.08, so 4, while 205° gives 3.9,
    /// so 3. At 330° the result would be 6, and it is held at 5. A taken or off-board cell passes
    /// the choice on to the next direction up to 5; failing that, the free cell nearest the contact
    /// is used.
    /// </summary>
    [Theory]
    // contact angle around the hit bubble, taken neighbour directions, expected direction
    [InlineData(3, 5, 240f, "", 4)]      // from below-left: the lower-left cell
    [InlineData(3, 5, 215f, "", 4)]
    [InlineData(3, 5, 205f, "", 3)]      // sector 3 (150°..210°): the left cell
    [InlineData(3, 5, 300f, "", 5)]
    [InlineData(3, 5, 330f, "", 5)]      // 330° + 30° = 360°: still the last sector
    [InlineData(3, 5, 10f, "", 0)]
    [InlineData(3, 5, 240f, "4", 5)]     // lower-left taken: next counter-clockwise
    [InlineData(3, 5, 180f, "34", 5)]
    [InlineData(3, 5, 0f, "01", 2)]
    [InlineData(3, 5, 240f, "45", 3)]    // nothing free up to 5: the free cell nearest the contact, never inside a bubble
    [InlineData(2, 0, 260f, "", 5)]      // left edge: the lower-left cell lies beyond the wall
    [InlineData(2, 10, 290f, "", 4)]     // right edge: the lower-right cell lies beyond the wall
    [InlineData(0, 5, 180f, "", 3)]
    [InlineData(0, 5, 120f, "", 3)]      // row 0: nothing above the ceiling
    public void The_cell_next_to_a_hit_bubble_is_the_contact_sector_then_counter_clockwise(int row, int col, float angle, string taken, int expected)
    {
        // Six rows of alternately 11 and 10 free cells, kept as char arrays so that single cells
        // can be filled.
        var rows = Enumerable.Range(0, 6).Select(r => (r % 2 == 0 ? new string('.', 11) : new string('.', 10)).ToCharArray()).ToArray();
        rows[row][col] = 'r';
        foreach (char t in taken)
        {
            // Each digit is a direction to block. For (3, 5) and "4" this fills (4, 5), so the
            // answer moves on to direction 5, the cell (4, 6).
            var (nr, nc) = Neighbour(row, col, t - '0');
            rows[nr][nc] = 'b';
        }
        using var w = AimWorld.Board(11, 20, "gg", rows.Select(r => new string(r)).ToArray());
        var c = w.Cell(row, col);
        float rad = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Puts the shot at exactly touching distance from the bubble on the given side, flying
        // straight at its centre, so that the angle alone decides the sector.
        Assert.True(w.Line.ChooseCell(c, c + dir * Clearance, -dir));
        Assert.Equal(expected, w.Line.GocIndex);
        var chosen = c + MyLine.Direction(expected);
        Assert.True(w.Lm.IsOnGrid(chosen));
        // Centres on the grid are at least 1 apart, so a bubble closer than 0.5 would be sitting
        // in the chosen cell itself.
        Assert.DoesNotContain(w.BoardCentres(), b => Vector2.Distance(b, chosen) < 0.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void Every_aim_on_a_real_level_is_clear_of_bubbles_and_lands_on_a_free_touching_cell(int levelIndex)
    {
        using var w = AimWorld.Level(levelIndex);
        int landed = 0;
        foreach (var d in Fan(150))
        {
            var p = w.Lm.AimAt(d);
            Assert.True(p.Lands, $"level {levelIndex + 1}, {d}: {p}");
            AssertSound(w, p, $"level {levelIndex + 1}, {d}");
            landed++;
        }
        // Confirms that the fan really gave all its directions, since an empty loop would pass
        // without testing anything.
        Assert.Equal(150, landed);
    }

    [Fact]
    public void A_run_of_shots_flies_exactly_the_aim_guide_and_never_leaves_two_bubbles_overlapping()
    {
        using var w = AimWorld.Level(2);
        w.Lm.MoveLeft = 100; // enough for the whole run
        float step = 30f / 60f; // BallMoveSpeed × fixed step
        var directions = Fan(13).ToList();
        for (int s = 0; s < directions.Count; s++)
        {
            // The preview must be taken before firing, because the shot changes the board that it
            // was computed on.
            var p = w.Lm.AimAt(directions[s]);
            AssertSound(w, p, $"shot {s}");
            // The sound counts run on through the whole test, so each shot is judged by the
            // difference.
            int shootsBefore = w.Played("bubble_shoot"), bouncesBefore = w.Played("bubble_bounce");

            var track = w.ShootAndTrack(directions[s], out var shot);

            // every frame the shot is on the guide, one step further along it, until it lands
            float total = 0;
            for (int i = 1; i < p.Path.Count; i++) total += Vector2.Distance(p.Path[i - 1], p.Path[i]);
            // The last entry is left out: it is the landing cell, to which the shot snaps, and
            // that need not lie on the guide.
            for (int f = 0; f < track.Count - 1; f++)
            {
                Assert.True(AimWorld.PolylineDistance(track[f], p.Path) < Eps, $"shot {s}, frame {f}: {track[f]} is off the guide");
                // At 0.5 units per frame the shot has gone 0.5 after the first frame and 1.0 after
                // the second. The check stops short of the end of the path, where the last step is
                // cut off by the landing.
                if (step * (f + 1) < total - Eps) Assert.Equal(step * (f + 1), ArcLength(p.Path, track[f]), 2);
            }
            Near(p.Landing, track[^1], $"shot {s}"); // where it landed (a shot that matched has popped since)
            Assert.Equal(1, w.Played("bubble_shoot") - shootsBefore);
            // One bounce sound for each wall contact that the preview counted.
            Assert.Equal(p.Bounces, w.Played("bubble_bounce") - bouncesBefore);

            // a shot that made no match joined the board
            if (w.Lm.Balls.Contains(shot))
            {
                Near(p.Landing, shot.BallTrans.Position, $"shot {s}");
                Assert.Equal(w.Lm.Content, shot.BallTrans.Parent);
                Assert.Equal(11, shot.BallTrans.Layer);
                Assert.NotEmpty(shot.Neighbors);
                // Links between neighbours must run both ways, or one bubble would know of a
                // contact that the other does not.
                Assert.All(shot.Neighbors, n => Assert.Contains(shot, n.Neighbors));
            }

            // Compares every pair again after each shot, so a bad landing is reported at the shot
            // that caused it.
            var centres = w.BoardCentres();
            for (int i = 0; i < centres.Count; i++)
                for (int j = i + 1; j < centres.Count; j++)
                    Assert.True(Vector2.Distance(centres[i], centres[j]) >= 1f - Eps, $"after shot {s}: bubbles at {centres[i]} and {centres[j]} overlap");
            if (!w.Lm.IsPlaying) break; // the board was cleared
        }
    }

    /// <summary>
    /// Distance along the path to a point on it. For (0,0), (3,0), (3,4) and the point (3,1), the
    /// first segment is too far away and adds 3, and the second adds 1, giving 4. Where the path
    /// crosses itself the first pass counts, and a point off the path gives the full length.
    /// </summary>
    static float ArcLength(List<Vector2> path, Vector2 at)
    {
        float run = 0;
        for (int i = 1; i < path.Count; i++)
        {
            if (AimWorld.SegmentDistance(at, path[i - 1], path[i]) < Eps) return run + Vector2.Distance(path[i - 1], at);
            run += Vector2.Distance(path[i - 1], path[i]);
        }
        return run;
    }

    [Fact]
    public void A_shallow_aim_stops_at_the_twentieth_wall_contact_and_an_aimed_laser_at_the_first()
    {
        using var w = AimWorld.Board(11, 20, "gg", "r..........");
        w.Lm.Content.Position += new Vector2(0, 24); // the ceiling far away: nothing but walls for 20 contacts
        // The y part is 0.1001, just over the limit of 0.1, so the aim is accepted but climbs as
        // slowly as it can.
        var shallow = new Vector2(0.995f, 0.1f * 1.001f);

        var p = w.Lm.AimAt(shallow);
        // The shooter's position and 20 wall contacts make 21 points.
        Assert.Equal(21, p.Path.Count);
        Assert.Equal(20, p.Bounces);
        Assert.False(p.BoundHits[0]);
        Assert.False(p.Lands); // a shot would hang at a wall: it is not fired
        AssertSound(w, p, "shallow");
        // 5.5 less the radius of 0.3: each point after the start lies at a wall.
        for (int i = 1; i < p.Path.Count; i++) Assert.Equal(5.2f, MathF.Abs(p.Path[i].X), 3);
        // Between 20 contacts the path crosses the field 19 times, 10.4 wide each time. Nearly 198
        // units with a dot every 0.7 would need over 280 dots, so the 100 run out.
        Assert.Equal(100, w.Line.Dots.Count(d => d.Position != MyLine.Parked)); // every dot used

        // A refused shot must cost no move and leave the board idle.
        int moves = w.Lm.MoveLeft;
        Assert.False(w.Lm.ShootAt(shallow));
        Assert.Equal(moves, w.Lm.MoveLeft);
        Assert.True(w.Lm.IsBoardIdle);

        var laser = w.Lm.Pool.Spawn<Ball>(BallTemplates.For("BallBooster", BoosterType.Laser, out _), w.Shooter);
        laser.BallTrans.Layer = GameConfig.BallLayer;
        // The laser is armed by hand, without the booster button, and the same aim is taken again,
        // so the shorter path can only come from the booster.
        w.Lm.BoosterBall = laser;
        p = w.Lm.AimAt(shallow);
        Assert.Equal(2, p.Path.Count);
        Assert.Equal(1, p.Bounces);
        Assert.Equal(1, w.Line.MaxGoc);
    }

    [Fact]
    public void The_line_shows_and_hides_its_dots_without_making_new_ones()
    {
        using var w = AimWorld.Level(0);
        // A copy of the list, so that the last assert can tell whether showing and hiding kept the
        // same dots in the same order.
        var dots = w.Line.Dots.ToList();
        Assert.Equal(100, dots.Count);
        Assert.All(dots, d => Assert.Equal(MyLine.Parked, d.Position));
        var p = w.Lm.AimAt(new Vector2(0.3f, 1f));
        Assert.True(w.Line.IsShowLine);
        Assert.Equal(p.Landing, w.Line.TempBall.Position);
        // dots every 0.7 along the first segment
        Near(p.Path[0] + Vector2.Normalize(p.Path[1] - p.Path[0]) * 0.7f, dots[0].Position);
        // Whatever the spacing leaves over, one dot marks the very end of the path.
        Assert.Contains(dots, d => Vector2.Distance(d.Position, p.Path[^1]) < 1e-4f);

        w.Line.SetColor(Color4.White, new Color4(1, 0, 0, 1));
        Assert.All(w.Line.DotRenders02, r => Assert.Equal(new Color4(1, 0, 0, 1), r.Color));
        w.Line.ChangeDotSprite("fx/star", Color4.Grey, Color4.White);
        Assert.All(w.Line.DotRenders, r => Assert.Equal("fx/star", r.Sprite));

        w.Line.HideLine();
        Assert.All(dots, d => Assert.Equal(MyLine.Parked, d.Position));
        Assert.Equal(MyLine.Parked, w.Line.TempBall.Position);
        Assert.Equal(dots, w.Line.Dots);
    }

    [Fact]
    public void Steady_aiming_allocates_nothing()
    {
        using var w = AimWorld.Level(5);
        var lm = w.Lm;
        // The drag is set up by hand, so that MouseMove can be called directly and the measurement
        // contains no input or frame work.
        lm.IsMouseDown = true;
        lm.OldMousePosition = w.Shooter + new Vector2(-3, 6);
        // Warm-up: work done once on the first calls, such as compiling the methods, must not
        // count in the measured loop.
        for (int i = 0; i < 50; i++) lm.MouseMove(w.Shooter + new Vector2(MathF.Sin(i) * 4, 6));
        Assert.Equal(0, AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 300; i++) lm.MouseMove(w.Shooter + new Vector2(MathF.Sin(i * 0.1f) * 4, 6));
        }));
    }
}

[Collection("Statics")]
public class ShootingTests
{
    [Theory]
    // pointer down, pointer up (world, relative to the named slot), frames held: swap? shot?
    [InlineData("next", 0f, 0f, "next", 0f, 0f, true, false)]          // a tap on the next slot swaps
    [InlineData("next", 0f, 0f, "next", 0.05f, 0f, true, false)]       // a wobble under 0.1 is still a tap
    [InlineData("next", 0f, 0f, "next", 0.25f, 0f, false, false)]      // a drag of 0.1 or more is not
    [InlineData("next", 0f, 0f, "shooter", 1f, 8f, false, true)]       // from the queue onto the board: a shot
    [InlineData("shooter", 1f, 6f, "shooter", 1f, 6f, false, true)]    // a tap above the shooter shoots toward it
    [InlineData("shooter", 4f, 0.3f, "shooter", 4f, 0.3f, false, false)] // y of the direction below 0.1: nothing
    public void Taps_on_the_queue_swap_and_releases_above_the_shooter_shoot(string downAt, float dx, float dy, string upAt, float ux, float uy, bool swap, bool shot)
    {
        using var w = AimWorld.Board(11, 20, "rb", "ggggggggggg", "gggggggggg");
        var lm = w.Lm;
        // A name other than "next" means the shooter's own position.
        Vector2 Slot(string name) => name == "next" ? lm.Ball2Position.Position : w.Shooter;
        var b1 = lm.Ball1;
        var b2 = lm.Ball2;
        int moves = lm.MoveLeft;

        var down = Slot(downAt) + new Vector2(dx, dy);
        var up = Slot(upAt) + new Vector2(ux, uy);
        w.Pointer(down, true);
        w.Host.Frame();
        Assert.True(lm.IsMouseDown);
        // The pointer reaches its goal at i = 10 and is then held for the remaining frames. A
        // release during the glide would shoot along a direction that still lags behind.
        for (int i = 0; i < 40; i++) // drag there (the smoothed pointer catches up)
        {
            w.Pointer(Vector2.Lerp(down, up, Math.Min(1f, i / 10f)), true);
            w.Host.Frame();
        }
        w.Pointer(up, false);
        w.Host.Frame();
        Assert.False(lm.IsMouseDown);

        if (swap)
        {
            Assert.Same(b2, lm.Ball1);
            Assert.Same(b1, lm.Ball2);
            // The bubbles fly to their new slots, so positions and the smaller scale of the
            // waiting one are compared only after 15 frames.
            w.Host.Frames(15);
            TrajectoryTests.Near(w.Shooter, b2.BallTrans.Position);
            TrajectoryTests.Near(lm.Ball2Position.Position, b1.BallTrans.Position);
            Assert.Equal(new Vector2(0.8f), b1.BallTrans.LocalScale);
        }
        else Assert.Same(b1, lm.Ball1);
        // A swap costs nothing; only a shot takes a move.
        Assert.Equal(shot ? moves - 1 : moves, lm.MoveLeft);
        Assert.Equal(shot, lm.BoardState == BoardState.BallMoving);
        Assert.Equal(shot ? 1 : 0, w.Played("bubble_shoot"));
    }

    [Fact]
    public void The_mouse_and_the_headless_api_shoot_the_same_shot()
    {
        string[] rows = { "rgbrgbrgbrg", "gbrgbrgbrg", "brgbrgbrgbr", "..........", "...r......." };
        using var byMouse = AimWorld.Board(11, 20, "bg", rows);
        var start = byMouse.Shooter + new Vector2(-2f, 3f);
        var end = byMouse.Shooter + new Vector2(3.5f, 6f); // off the right wall, back into the board
        byMouse.Pointer(start, true);
        byMouse.Host.Frame();
        for (int i = 0; i <= 30; i++)
        {
            byMouse.Pointer(Vector2.Lerp(start, end, i / 30f), true);
            byMouse.Host.Frame();
        }
        // Must be read before the release, as it is the direction that the second world has to
        // repeat. The raw end point would differ slightly because of the smoothing.
        var aimed = byMouse.Lm.OldMousePosition - byMouse.Shooter; // the smoothed pointer the release shoots along
        var mouseShot = byMouse.Lm.Ball1;
        // A copy, so that later changes to the line's path cannot alter what is compared.
        var guide = new List<Vector2>(byMouse.Line.Path);
        byMouse.Pointer(end, false);
        byMouse.Host.Frame();
        Assert.Equal(BoardState.BallMoving, byMouse.Lm.BoardState);
        Assert.True(byMouse.Lm.RunUntilIdle(byMouse.Host, 600));

        using var byApi = AimWorld.Board(11, 20, "bg", rows);
        var preview = byApi.Lm.AimAt(aimed);
        Assert.Equal(guide, preview.Path); // the guide the player saw while dragging is the one the api reports
        byApi.ShootAndTrack(aimed, out var apiShot);

        TrajectoryTests.Near(preview.Landing, apiShot.BallTrans.Position);
        TrajectoryTests.Near(apiShot.BallTrans.Position, mouseShot.BallTrans.Position);
        Assert.Equal(byApi.Lm.MoveLeft, byMouse.Lm.MoveLeft);
        // Landing in the same cell is not enough: the wall contacts must match as well.
        Assert.Equal(byApi.Lm.BoundHits, byMouse.Lm.BoundHits);
        // Makes sure that the chosen drag really goes off a wall; a straight shot would prove much
        // less.
        Assert.True(preview.Bounces >= 1);
    }

    [Theory]
    // moves at the start, shots: warnings pushed, extra-moves button shown
    [InlineData(11, 1, 1, 0)]
    [InlineData(12, 3, 1, 0)]   // 11, 10, 9: once, at 10
    [InlineData(10, 2, 0, 0)]   // 9, 8: never at 10
    [InlineData(6, 4, 0, 1)]    // 5, 4, 3, 2: the button once, at 4
    [InlineData(3, 1, 0, 1)]    // already below 4: at the first shot
    public void The_move_warning_shows_at_ten_and_the_extra_moves_button_once_at_four(int moves, int shots, int warnings, int get3)
    {
        using var w = AimWorld.BoardWithHud(11, moves, "", 50, "rgbrgbrgbrg", "gbrgbrgbrg");
        int pushed = 0, shown = 0;
        // Subscribed before the first shot, so that a warning pushed by it is counted too.
        CanvasManager.EventOnMenuPushed += m => { if (m.UIIdentifier == GlobalInfo.UIMoveLeftPopup) pushed++; };
        var get3Move = w.Hud.ButtonGet3Move.Node;
        Assert.False(get3Move.ActiveSelf);
        for (int s = 0; s < shots; s++)
        {
            // The direction turns a little with each shot: x is -0.2, 0, 0.2 and then 0.4, with y
            // at 1.
            Assert.True(w.Lm.ShootAt(new Vector2(0.2f * (s - 1), 1f)));
            // Hidden again once counted. If a later shot showed it a second time, the count would
            // reach 2 and the test would fail.
            if (get3Move.ActiveSelf) { shown++; get3Move.SetActive(false); }
            Assert.True(w.Lm.RunUntilIdle(w.Host, 600));
        }
        Assert.Equal(moves - shots, w.Lm.MoveLeft);
        Assert.Equal(warnings, pushed);
        Assert.Equal(get3, shown);
        // The flag starts true and is used up by the first showing, which is why the button comes
        // only once.
        Assert.Equal(get3 == 0, w.Lm.CanAdd3MoveLeft);
        Assert.Equal(shots, w.Lm.currentTrackingInfo.move_used);
        Assert.Equal(w.Lm.MoveLeft, w.Lm.currentTrackingInfo.move_left);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_that_flies_above_the_play_field_is_lost_and_both_combos_restart(bool toCeiling)
    {
        // an open column in the middle reaches the ceiling; otherwise the shot meets a bubble
        using var w = toCeiling
            ? AimWorld.Board(11, 20, "rgb", "ggggg.ggggg", "gggg..gggg")
            : AimWorld.Board(11, 20, "rgb", "ggggggggggg", "gggggggggg");
        var lm = w.Lm;
        lm.TopPositionY = toCeiling ? 7.5f : 4f; // the ceiling, or a bubble row, out of the play field
        // Both combos start above zero, so that the reset can be seen.
        lm.CountMatchCombo = 3;
        lm.CountDropCombo = 2;
        var shot = lm.Ball1;
        var next = lm.Ball2;
        int onBoard = lm.Balls.Count;
        var p = lm.AimAt(new Vector2(0, 1));
        // Confirms that the board does what the row says: the shot meets the ceiling in one case
        // and a bubble in the other.
        Assert.Equal(toCeiling, p.HitTop);

        Assert.True(lm.ShootAt(new Vector2(0, 1)));
        // The shot is already listed as a root on firing, before it has flown. A lost shot must
        // therefore be taken out of the list again, which is checked below.
        if (toCeiling) Assert.Contains(shot, lm.RootBalls);
        Assert.True(lm.RunUntilIdle(w.Host, 600));

        Assert.True(!shot.Node.ActiveSelf || shot == lm.Ball2, "the lost shot is back in the pool (or already drawn again from it)");
        Assert.DoesNotContain(shot, lm.Balls);
        Assert.DoesNotContain(shot, lm.RootBalls);
        // The shot has not stayed on the board, and it has taken no other bubble with it.
        Assert.Equal(onBoard, lm.Balls.Count);
        Assert.Equal(0, lm.CountMatchCombo);
        Assert.Equal(0, lm.CountDropCombo);
        Assert.Same(next, lm.Ball1); // the next bubble came up
        Assert.Equal(BoardState.None, lm.BoardState);
        // The trail may have no parent or some other one, but it must not stay attached to a
        // bubble that went back to the pool.
        Assert.Null(lm.Trail.Parent?.GetComponent<Ball>());
    }

    [Theory]
    [InlineData(0, "shoot")]
    [InlineData(3, "shoot")]
    [InlineData(2, "swap")]
    [InlineData(11, "rainbow")]
    [InlineData(5, "hide")]
    public void A_touch_while_a_tutorial_shows_hides_it_and_does_what_that_tutorial_teaches(int levelIndex, string expected)
    {
        using var w = AimWorld.BoardWithHud(11, 20, "rb", levelIndex, "ggggggggggg", "gggggggggg");
        var lm = w.Lm;
        var tutorial = w.Tutorial;
        // Switched on by hand; the level index passed to the board decides which tutorial the
        // touch answers.
        tutorial.IsTutorial = true;
        var b1 = lm.Ball1;
        // The swap tutorial is answered on the waiting bubble, the others with a touch above the
        // shooter. That touch would be a valid aim, so "hide" shows that it fires nothing.
        var at = expected == "swap" ? lm.Ball2Position.Position : w.Shooter + new Vector2(0.5f, 5f);

        w.Pointer(at, true);
        w.Host.Frame();
        Assert.False(tutorial.IsTutorial);
        Assert.Equal(expected == "shoot", lm.BoardState == BoardState.BallMoving);
        Assert.Equal(expected == "swap", lm.Ball1 != b1);

        if (expected == "rainbow")
        {
            // hiding the Rainbow tutorial arms the Rainbow and introduces it (the popup ends the press)
            Assert.Equal(BoosterType.Rainbow, lm.BoosterBall?.BoosterType);
            Assert.False(lm.IsMouseDown);
            // Disarms the booster, so that the second half can tell whether the release arms it
            // again.
            w.Hud.OnButtonCancelClicked();
            Assert.Null(lm.BoosterBall);
            w.Pointer(at, false);
            var newItem = CanvasManager.IsSpecificUIShown(GlobalInfo.UINewItemPopup);
            Assert.NotNull(newItem);
            newItem.Pop();
            // Waits for the popup to go and for _swapTime to run out, since either could keep the
            // next press from reaching the board.
            Assert.True(w.Host.RunUntil(() => lm._swapTime <= 0 && CanvasManager.IsSpecificUIShown(GlobalInfo.UINewItemPopup) == null, 120));
            // a tutorial that comes up while the finger is down: the release presses the Rainbow
            // button for the player instead of shooting
            w.Pointer(at, true);
            w.Host.Frame();
            Assert.True(lm.IsMouseDown);
            // Set while the pointer is down, so it is the release and not the press that meets the
            // tutorial.
            tutorial.IsTutorial = true;
            w.Pointer(at, false);
            w.Host.Frame();
            Assert.False(tutorial.IsTutorial);
            Assert.Equal(BoosterType.Rainbow, lm.BoosterBall?.BoosterType);
            Assert.Equal(BoardState.None, lm.BoardState); // _swapTime blocks the shot
            Assert.Equal(20, lm.MoveLeft);
        }
        else Assert.Null(lm.BoosterBall);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(2, true)]  // the swap tutorial
    [InlineData(2, false)]
    public void The_tutorial_touch_ends_the_press(int levelIndex, bool holdPastTheFlight)
    {
        using var w = AimWorld.BoardWithHud(11, 20, "rb", levelIndex, "ggggggggggg", "gggggggggg");
        var lm = w.Lm;
        bool swap = levelIndex == 2;
        w.Tutorial.IsTutorial = true;
        var panel = w.Hud.TopPanelAnimation;
        var b2 = lm.Ball2;
        var at = swap ? lm.Ball2Position.Position : w.Shooter + new Vector2(0.5f, 5f);

        w.Pointer(at, true);
        w.Host.Frame();
        // The press alone has already acted: one frame later the shot is flying, or the swap is
        // done with the board still idle.
        Assert.Equal(swap ? BoardState.None : BoardState.BallMoving, lm.BoardState);
        // The press counts as over although the pointer is still down, so its later release has
        // nothing left to act on.
        Assert.False(lm.IsMouseDown);
        Assert.Equal("Show", panel.CurrentState);
        // Two ways to let go: at once, while the shot is flying, or below, after the board has
        // come to rest.
        if (!holdPastTheFlight)
        {
            w.Pointer(at, false);
            w.Host.Frame();
        }
        Assert.True(lm.RunUntilIdle(w.Host, 600));
        Assert.Equal(swap ? 20 : 19, lm.MoveLeft);
        if (swap) Assert.Same(b2, lm.Ball1);

        // In the held rows this is the real release. An idle board and an unchanged move count, 19
        // after the shot or 20 after the swap, show that it fires nothing.
        w.Pointer(at, false);
        w.Host.Frames(3);
        Assert.Equal(BoardState.None, lm.BoardState);
        Assert.Equal(swap ? 20 : 19, lm.MoveLeft);
        if (swap) Assert.Same(b2, lm.Ball1); // no second swap
        Assert.Equal("Show", panel.CurrentState);
    }

    [Fact]
    public void A_drag_onto_the_interface_ends_the_aim()
    {
        using var w = AimWorld.Board(11, 20, "rb", "ggggggggggg");
        // Large enough to cover the pointer wherever it is, but hidden at first so that the press
        // begins on the board.
        var panel = new Node("Panel", w.Host.Scene.UiRoot).AddComponent<UIImage>();
        panel.Size = new Vector2(4000, 4000);
        panel.Node.SetActive(false);
        w.Pointer(w.Shooter + new Vector2(1, 5), true);
        w.Host.Frames(5);
        Assert.True(w.Line.IsShowLine);
        // Appears under a held pointer, which has the same effect as dragging onto the interface.
        // One frame must end the aim and hide the line.
        panel.Node.SetActive(true);
        w.Host.Frame();
        Assert.False(w.Lm.IsMouseDown);
        Assert.False(w.Line.IsShowLine);
        // The aim is already over, so this release must neither shoot nor cost a move.
        w.Pointer(w.Shooter + new Vector2(1, 5), false);
        w.Host.Frame();
        Assert.Equal(BoardState.None, w.Lm.BoardState);
        Assert.Equal(20, w.Lm.MoveLeft);
    }

    [Fact]
    public void The_swap_arcs_pass_above_and_below_the_straight_line()
    {
        using var w = AimWorld.Board(11, 20, "rb", "ggggggggggg");
        var a = new Vector2(0, -7.6f);
        var b = new Vector2(-1.7f, -8.2f);
        // The midpoint is (-0.85, -7.9), so the way out bends through (-0.6, -7.4), above the
        // line, and the way back through (-1.1, -8.4), below it. The two bubbles therefore pass
        // without crossing at the middle.
        Assert.Equal(new[] { a, (a + b) / 2 + new Vector2(0.25f, 0.5f), b }, w.Lm.GetPath(a, b, 1));
        Assert.Equal(new[] { b, (a + b) / 2 + new Vector2(-0.25f, -0.5f), a }, w.Lm.GetPath(b, a, -1));
    }
}
