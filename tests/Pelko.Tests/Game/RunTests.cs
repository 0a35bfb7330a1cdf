/*
 * Checks a run from end to end: how platforms are laid and reused, how swipes and keys turn the
 * runner, how pace and platform width follow the score, and what gems and effects do. Some tests
 * play whole runs with the autopilot, while others call Manager's methods directly to reach one
 * rule without waiting for play. Platforms, gems and effects move between a parent under
 * Global.stage, where they are live, and one of the same name under Global.recycles, where they
 * are parked. Child order stands for age there, the first being the oldest, and many checks rest
 * on it. The last group measures that running frames allocate no memory.
 */
using System.Numerics;
using Pelko.Platform;
using Pelko.Tests.Online;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

public class RunTests
{
    /// <summary>
    /// Pieces in use, oldest first: a newly laid piece becomes the last child, which is how the
    /// tests find it.
    /// </summary>
    private static SceneObject Live => Global.stage.FindChild("Platforms")!;
    /// <summary>
    /// Parked pieces. A piece changes parent between here and Live, so the same object comes back
    /// as a later platform.
    /// </summary>
    private static SceneObject Pool => Global.recycles.FindChild("Platforms")!;
    private static SceneObject LiveGems => Global.stage.FindChild("Gems")!;

    private static (Vector3 min, Vector3 max) TopRect(SceneObject platform)
    {
        var b = platform.GetComponent<BoxCollider>()!.Bounds;
        return (b.Min, b.Max);
    }

    /// <summary>How far two platforms' tops overlap along x and along z (negative: a gap).</summary>
    private static (float x, float z) Overlap(SceneObject a, SceneObject b)
    {
        var (amin, amax) = TopRect(a);
        var (bmin, bmax) = TopRect(b);
        // The smaller end less the larger start, on each axis: spans 0 to 5 and 3 to 9 give 2,
        // spans 0 to 5 and 7 to 9 give -2, and spans that just touch give 0.
        return (Math.Min(amax.X, bmax.X) - Math.Max(amin.X, bmin.X), Math.Min(amax.Z, bmax.Z) - Math.Max(amin.Z, bmin.Z));
    }

    /// <summary>
    /// A positive margin shrinks the rectangle on all four sides. Height is ignored, so a runner in
    /// the air above a piece counts as inside it.
    /// </summary>
    private static bool Inside(SceneObject platform, Vector3 p, float margin)
    {
        var (min, max) = TopRect(platform);
        return p.X > min.X + margin && p.X < max.X - margin && p.Z > min.Z + margin && p.Z < max.Z - margin;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_autopilot_runs_a_thousand_corners_to_top_pace_on_a_path_that_lines_up(int seed)
    {
        var game = TestGame.Start(seed);
        var autopilot = new Autopilot(game.Engine);
        // The autopilot acts before each frame the host steps. No test code starts the run here,
        // so that is left to the autopilot as well.
        game.Host.BeforeFrame = autopilot.BeforeFrame;
        const float e = 1e-3f;
        // Every piece with a corner line: the start section's two, then each piece as it is laid
        // (pooled pieces come back, so a piece is known by the lay that placed it).
        var preset = Global.stage.FindChild("Preset")!;
        var older = new List<SceneObject> { preset.FindChild("Platform X1")!, preset.FindChild("Platform X2")!, preset.FindChild("Platform X3")! };
        // X2 and X3 count as lays 0 and 1, so pieces laid during the run are numbered from 2. X1
        // has no number, as it has no corner line.
        var layOf = new Dictionary<SceneObject, int> { [older[1]] = 0, [older[2]] = 1 };
        int lays = 2;
        var runOnto = new HashSet<int>();
        SceneObject newest = older[2];
        int frames = 0;
        while (Global.score < 1000 && frames < 200_000)
        {
            game.Step();
            frames++;
            Assert.NotEqual(Global.STATE_DEATH, Global.GAME_STATE);
            // A new piece is noticed by a change of the last live child, which works as long as no
            // more than one is laid in a frame.
            var last = Live.ChildCount > 0 ? Live.GetChild(Live.ChildCount - 1) : null;
            if (last != null && last != newest)
            {
                // It meets the piece before along an edge, sharing a stretch of it, and overlaps
                // nothing older that still stands.
                var (x, z) = Overlap(newest, last);
                // Touching edges give about 0 on one axis, and the shared stretch must be over 1
                // on the other. An overlap of (3, 0) passes as alongX, while (0, 0), corner to
                // corner, fails.
                bool alongX = Math.Abs(z) < e && x > 1f, alongZ = Math.Abs(x) < e && z > 1f;
                Assert.True(alongX || alongZ, $"lay {lays}: meets the piece before with overlap ({x}, {z})");
                foreach (var other in older)
                {
                    // The newest piece was checked just above, and a parked piece no longer stands
                    // in the way.
                    if (other == newest || !other.ActiveInHierarchy) continue;
                    var (ox, oz) = Overlap(other, last);
                    Assert.False(ox > e && oz > e, $"lay {lays} overlaps an older piece by ({ox}, {oz})");
                }
                older.Add(last);
                // Keeps twelve pieces to compare with. Indexes 0 to 2 are the start section and
                // stay; index 3 is the oldest laid piece, so that one goes.
                if (older.Count > 12) older.RemoveAt(3);
                // A piece back from the pool gets its new number in place of the old one, so
                // running onto it again counts as another piece.
                layOf[last] = lays++;
                newest = last;
            }
            var at = Global.character.Transform.Position;
            foreach (var (piece, lay) in layOf)
                if (piece.ActiveInHierarchy && Inside(piece, at, 0.05f)) runOnto.Add(lay);
            // Each piece run onto scores once, as its corner line is crossed (which the runner
            // touches a little before it stands inside the piece).
            Assert.InRange(Global.score - runOnto.Count, 0, 1);
        }
        Assert.Equal(1000, Global.score);
        Assert.Equal(25f, Global.playerSpeedOriginal);
        // The count began at 2 for the start section, so it is above the number of pieces seen
        // being laid.
        Assert.True(lays >= 1000);
        // However long the run, seven pieces are live at the end; the eighth lay parks the oldest,
        // as a test below shows on its own.
        Assert.Equal(7, Live.ChildCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(9)]
    public void The_first_turn_joins_the_start_section_and_offers_no_gem_later_turns_offer_one_on_the_piece_before(int seed)
    {
        var game = TestGame.Start(seed);
        game.StartRun();
        var x3Anchors = Global.stage.FindPath("Preset/Platform X3")!.GetChild(0);
        // The player turns right, but the side to which the piece is laid is drawn separately, so
        // it is read from platformDirection afterwards.
        Manager.ins.onTurnRight();
        Assert.Equal(1, Live.ChildCount);
        var first = Live.GetChild(0);
        var dir = Global.platformDirection;
        var anchor = x3Anchors.FindChild(dir == Global.DIRECTION_RIGHT ? "Top Right" : "Top Left")!.Transform.Position;
        float w = first.Transform.LocalScale.X;
        Assert.Equal(anchor.X, first.Transform.Position.X, 3);
        // The piece's centre lies five times its width scale before the anchor along z: at a scale
        // of 0.4 that is 2 units.
        Assert.Equal(anchor.Z - 5f * w, first.Transform.Position.Z, 3);
        Assert.Equal(0, LiveGems.ChildCount);

        // From the second turn on, a gem may stand on the piece laid before (29 in 100).
        int offersWithGem = 0;
        for (int i = 0; i < 40; i++)
        {
            // Live and parked gems are counted together, because a gem only changes parent: the
            // sum must be the same after the turn whether one was offered or not.
            int gemsBefore = LiveGems.ChildCount + Global.recycles.FindChild("Gems")!.ChildCount;
            var previous = Live.GetChild(Live.ChildCount - 1);
            // Read before the turn, since the turn lays a new last piece and the gem belongs on
            // this one.
            var center = previous.GetChild(0).FindChild("Center")!.Transform.Position;
            if (Global.playerDirection == Global.DIRECTION_STRAIGHT) Manager.ins.onTurnRight(); else Manager.ins.onTurnLeft();
            var lastGem = LiveGems.ChildCount > 0 ? LiveGems.GetChild(LiveGems.ChildCount - 1) : null;
            // The last live gem may be left from an earlier turn, so its position decides whether
            // this turn placed it. The tolerance absorbs float rounding.
            if (lastGem != null && Vector3.Distance(lastGem.Transform.Position, new Vector3(center.X, 1.25f, center.Z)) < 1e-3f)
                offersWithGem++;
            Assert.Equal(gemsBefore, LiveGems.ChildCount + Global.recycles.FindChild("Gems")!.ChildCount);
        }
        // At 29 in 100, forty turns give about 12 gems. The wide range allows for the luck of each
        // seed and still rules out never and nearly always.
        Assert.InRange(offersWithGem, 3, 25);
    }

    [Fact]
    public void The_eighth_platform_parks_the_first_in_the_same_call()
    {
        var game = TestGame.Start();
        game.StartRun();
        // Seven pieces fill the live set without parking one; the next turn is the one under test.
        // No frame is stepped in between, so the parking has to happen inside the turn call.
        for (int i = 0; i < 7; i++) TurnOnce();
        Assert.Equal(7, Live.ChildCount);
        var oldest = Live.GetChild(0);
        TurnOnce();
        Assert.Equal(7, Live.ChildCount);
        Assert.Same(Pool, oldest.Parent);
        // The parked piece goes to the end of the pool, behind those already waiting.
        Assert.Same(oldest, Pool.GetChild(Pool.ChildCount - 1));
        Assert.False(oldest.ActiveSelf);
        // Scale and position go back to fixed values on parking, so nothing of the last use is
        // carried into the next.
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), oldest.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, oldest.Transform.Position);
    }

    /// <summary>
    /// Picks a turn the game will accept: from straight to the right, and from either side back to
    /// straight. A turn towards the side already taken would lay nothing.
    /// </summary>
    private static void TurnOnce()
    {
        if (Global.playerDirection == Global.DIRECTION_STRAIGHT) Manager.ins.onTurnRight();
        else if (Global.playerDirection == Global.DIRECTION_RIGHT) Manager.ins.onTurnLeft();
        else Manager.ins.onTurnRight();
    }

    [Theory]
    [InlineData(Global_RIGHT, "Top Left", -1f)]
    [InlineData(Global_LEFT, "Top Right", +1f)]
    public void After_a_turned_piece_the_straight_one_is_shifted_from_the_far_corner(int direction, string anchorName, float sign)
    {
        var game = TestGame.Start();
        game.StartRun();
        // Lay turned pieces until one of the wanted side is newest.
        for (int guard = 0; guard < 200; guard++)
        {
            TurnOnce();
            // The side of a turned piece is drawn by chance, so this stops as soon as the wanted
            // one is newest; 200 tries bound the loop, and the assertion after it catches a miss.
            if (Global.platformDirection == direction) break;
        }
        Assert.Equal(direction, Global.platformDirection);
        var turned = Live.GetChild(Live.ChildCount - 1);
        var a = turned.GetChild(0).FindChild(anchorName)!.Transform.Position;
        // A fixed width makes the shift a known number: 5 times 0.4 is 2 units, towards lower x
        // after a right piece and towards higher x after a left one.
        Global.scalePlatformOriginal = 0.4f;
        // The player is set to face along the turned piece, so that the opposite turn below leads
        // back to straight and lays a straight piece.
        Global.playerDirection = direction;
        if (direction == Global_RIGHT) Manager.ins.onTurnLeft(); else Manager.ins.onTurnRight();
        var straight = Live.GetChild(Live.ChildCount - 1);
        Assert.Equal(a.X + sign * 5f * 0.4f, straight.Transform.Position.X, 3);
        Assert.Equal(a.Z, straight.Transform.Position.Z, 3);
        Assert.Equal(0.4f, straight.Transform.LocalScale.X);
        Assert.InRange(straight.Transform.LocalScale.Z, 1f, 3f);
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.platformDirection);
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the two directions are written out
    /// here. They have to equal the game's own values, which the theory checks against
    /// platformDirection.
    /// </summary>
    private const int Global_RIGHT = 1;
    private const int Global_LEFT = 2;

    [Fact]
    public void With_the_gem_pool_empty_an_offer_moves_the_oldest_live_gem()
    {
        var game = TestGame.Start(seed: 11);
        var pool = Global.recycles.FindChild("Gems")!;
        while (pool.ChildCount > 0) pool.GetChild(0).SetParent(LiveGems, true);
        // With the pool emptied into the live parent, the first child is the gem that has been
        // live longest.
        var oldest = LiveGems.GetChild(0);
        // A call to onSpawnGem places a gem only some of the time, so it is repeated until the
        // oldest has moved to the end, with 200 tries as the bound.
        for (int i = 0; i < 200 && LiveGems.GetChild(LiveGems.ChildCount - 1) != oldest; i++)
            Manager.ins.onSpawnGem(new Vector3(7, 1.25f, 9));
        Assert.Same(oldest, LiveGems.GetChild(LiveGems.ChildCount - 1));
        Assert.Equal(new Vector3(7, 1.25f, 9), oldest.Transform.Position);
        Assert.True(oldest.ActiveSelf);
    }

    /// <summary>
    /// The rule compares the height of the normalised swipe with 0.5, the sine of 30 degrees. For
    /// (100, 57) the length is about 115.1 and the height 0.495, so it turns; for (100, 58) they
    /// are about 115.6 and 0.502, so it does not. The sign of dx then picks the side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]       // a tap
    [InlineData(2f, 0f, true)]        // two pixels are a swipe
    [InlineData(-2f, 0f, true)]
    [InlineData(100f, 57.0f, true)]   // just under 30°, in each quadrant
    [InlineData(100f, -57.0f, true)]
    [InlineData(-100f, 57.0f, true)]
    [InlineData(-100f, -57.0f, true)]
    [InlineData(100f, 58.0f, false)]  // just over 30°, in each quadrant
    [InlineData(100f, -58.0f, false)]
    [InlineData(-100f, 58.0f, false)]
    [InlineData(-100f, -58.0f, false)]
    [InlineData(-100f, 10f, true)]
    [InlineData(0f, 100f, false)]     // straight up or down
    [InlineData(0f, -100f, false)]
    public void Swipes_turn_by_the_30_degree_rule_with_no_minimum_length(float dx, float dy, bool turns)
    {
        var game = TestGame.Start();
        game.StartRun();
        var from = new Vector2(200, 300);
        var input = game.Engine.Input;
        input.Down(from);
        // Press and release both arrive before a single frame, so even the quickest swipe must be
        // seen whole.
        input.Up(from + new Vector2(dx, dy));
        game.Step();
        int expected = !turns ? Global.DIRECTION_STRAIGHT : dx > 0 ? Global.DIRECTION_RIGHT : Global.DIRECTION_LEFT;
        Assert.Equal(expected, Global.playerDirection);
        // An accepted swipe lays one piece at once, and a refused one lays none.
        Assert.Equal(turns ? 1 : 0, Live.ChildCount);
    }

    [Fact]
    public void A_swipe_at_exactly_30_degrees_is_ignored()
    {
        // From the corner pixel, a release whose normalised swipe has a y of exactly 0.5.
        var release = new Vector2(1.7320508f, 1f);
        // Makes sure that float rounding really gives 0.5 here; a value slightly off would test
        // one side of the limit and not the limit itself.
        Assert.Equal(0.5f, Vector2.Normalize(release).Y);
        var game = TestGame.Start();
        game.StartRun();
        // Starting at zero means the swipe equals the release point, with no subtraction to
        // disturb the last digits.
        game.Engine.Input.Down(Vector2.Zero);
        game.Engine.Input.Up(release);
        game.Step();
        Assert.Equal(0.5f, Manager.ins.currentSwipe.Y);
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.playerDirection);
        Assert.Equal(0, Live.ChildCount);
    }

    [Fact]
    public void A_second_right_swipe_changes_nothing_and_lays_nothing()
    {
        var game = TestGame.Start();
        game.StartRun();
        game.Flick(+1);
        Assert.Equal(Global.DIRECTION_RIGHT, Global.playerDirection);
        game.Flick(+1);
        Assert.Equal(Global.DIRECTION_RIGHT, Global.playerDirection);
        // Still one piece after two right swipes, so the repeat was refused before a platform was
        // laid and not just before the turn.
        Assert.Equal(1, Live.ChildCount);
        game.Flick(-1);
        Assert.Equal(Global.DIRECTION_STRAIGHT, Global.playerDirection);
        Assert.Equal(2, Live.ChildCount);
    }

    [Theory]
    [InlineData(Key.Left, true)]
    [InlineData(Key.A, true)]
    [InlineData(Key.Right, false)]
    [InlineData(Key.D, false)]
    public void The_keyboard_turns_through_the_same_rules(Key key, bool left)
    {
        // The key goes in as a press and takes effect in the next frame, with the same outcome as
        // a swipe: a direction and one new piece.
        var game = TestGame.Start();
        game.StartRun();
        game.Engine.Input.Press(key);
        game.Step();
        Assert.Equal(left ? Global.DIRECTION_LEFT : Global.DIRECTION_RIGHT, Global.playerDirection);
        Assert.Equal(1, Live.ChildCount);
    }

    /// <summary>
    /// The step shrinks as the pace grows: 1 at 12 and 14, 0.1 at 15, 0.01 at 18 and above. A pace
    /// of 11, under the start, also rises by 0.01. The top of 25 is applied one corner late: 24.995
    /// becomes 25.005, and the next corner sets 25.
    /// </summary>
    [Theory]
    [InlineData(12f, 13f)]
    [InlineData(14f, 15f)]
    [InlineData(15f, 15.1f)]
    [InlineData(18f, 18.01f)]
    [InlineData(24.995f, 25.005f)]
    [InlineData(25.005f, 25f)]
    [InlineData(11f, 11.01f)]
    public void The_pace_rises_along_its_curve(float before, float after)
    {
        TestGame.Start();
        Global.playerSpeedOriginal = before;
        Manager.ins.onCrossOver();
        Assert.Equal(after, Global.playerSpeedOriginal, 4);
    }

    [Fact]
    public void From_the_start_pace_corners_give_13_14_15_and_exactly_25_from_corner_734()
    {
        TestGame.Start();
        var paces = new List<float>();
        for (int i = 1; i <= 740; i++) { Manager.ins.onCrossOver(); paces.Add(Global.playerSpeedOriginal); }
        Assert.Equal(new[] { 13f, 14f, 15f }, paces.Take(3));
        // Corner n is at index n - 1. Three steps of 1 lead from 12 to 15, thirty of 0.1 to 18 and
        // 700 of 0.01 to 25, which makes 733 corners. Adding floats leaves that one a hair over
        // 25, and corner 734 brings it to exactly 25.
        Assert.True(paces[732] > 25f && paces[732] < 25.01f, $"corner 733 gives {paces[732]}");
        Assert.True(paces[731] < 25f);
        Assert.All(paces.Skip(733), p => Assert.Equal(25f, p));
    }

    [Theory]
    [InlineData(8, "09", 0.35f)]
    [InlineData(9, "10", 0.35f)]
    [InlineData(48, "49", 0.35f)]
    [InlineData(49, "50", 0.25f)]
    public void A_corner_labels_the_new_score_and_draws_the_width_of_the_next_platforms(int scoreBefore, string label, float lower)
    {
        TestGame.Start();
        // Both start outside the range of widths, so the first draw replaces them.
        float min = 1f, max = 0f;
        for (int i = 0; i < 400; i++)
        {
            // Crossing a corner adds to the score, so it is set back each time to make all 400
            // draws at the same score.
            Global.score = scoreBefore;
            Manager.ins.onCrossOver();
            min = Math.Min(min, Global.scalePlatformOriginal);
            max = Math.Max(max, Global.scalePlatformOriginal);
        }
        Assert.Equal(label, Global.txtScore.GetComponent<Label>()!.Text);
        // The narrowest width drops from 0.35 to 0.25 once the new score is 50. With 400 draws the
        // smallest and largest should come within 0.02 of the limits, which shows that the whole
        // range is used.
        Assert.InRange(min, lower, lower + 0.02f);
        Assert.InRange(max, 0.48f, 0.5f);
    }

    [Fact]
    public void A_collected_gem_is_parked_and_counted_and_its_effect_parks_itself_where_it_stopped()
    {
        var game = TestGame.Start();
        var gem = Global.recycles.FindChild("Gems")!.GetChild(0);
        gem.SetParent(LiveGems, true);
        gem.SetActive(true);
        gem.Transform.Position = new Vector3(3, 1.25f, 4);
        // The trigger is called by hand, so the test needs no physics and no runner on the way to
        // the gem.
        Global.character.GetComponent<Character>()!.OnTriggerEnter(gem.GetComponent<Collider>()!);
        Assert.Equal(1, Global.gems);
        Assert.Same(Global.recycles.FindChild("Gems"), gem.Parent);
        Assert.False(gem.ActiveSelf);
        // A gem is moved to a parking place far behind the start when it is collected, unlike the
        // effect, which is parked below without being moved.
        Assert.Equal(new Vector3(0, 0, -100), gem.Transform.Position);
        var effect = Global.stage.FindChild("Effects")!.GetChild(0);
        Assert.Equal(new Vector3(3, 1.25f, 4), effect.Transform.Position);
        Assert.True(game.StepUntil(() => !effect.ActiveSelf, 120));
        Assert.Same(Global.recycles.FindChild("Effects"), effect.Parent);
        Assert.Equal(new Vector3(3, 1.25f, 4), effect.Transform.Position);

        Manager.ins.onClearingGems();
        // Clearing the live gems away must leave the count of collected ones as it is.
        Assert.Equal(1, Global.gems);
    }

    [Fact]
    public void With_every_effect_busy_the_oldest_is_started_again()
    {
        TestGame.Start();
        var live = Global.stage.FindChild("Effects")!;
        // Read while the effects are still parked, so n calls use up the whole pool and the call
        // after the loop finds none free.
        int n = Global.recycles.FindChild("Effects")!.ChildCount;
        for (int i = 0; i < n; i++) Manager.ins.onSpawnEffect(new Vector3(i, 0, 0));
        var oldest = live.GetChild(0);
        Manager.ins.onSpawnEffect(new Vector3(99, 1, 1));
        Assert.Equal(n, live.ChildCount);
        // The reused effect moves to the end of the live order, so the next one to be taken would
        // be the second oldest.
        Assert.Same(oldest, live.GetChild(n - 1));
        Assert.Equal(new Vector3(99, 1, 1), oldest.Transform.Position);
    }

    [Fact]
    public void Clean_up_parks_platforms_after_what_the_pool_held_in_their_former_order()
    {
        var game = TestGame.Start();
        game.StartRun();
        for (int i = 0; i < 5; i++) TurnOnce();
        // Copied to lists first, because the clearing moves these same children to another parent.
        var laid = Live.Children.ToList();
        var before = Pool.Children.ToList();
        Manager.ins.onClearingPlatforms();
        // The comparison covers order as well as content. Which piece is used next depends on that
        // order, so a change here would alter later runs.
        Assert.Equal(before.Concat(laid), Pool.Children);
        Assert.All(laid, p => Assert.Equal(Vector3.Zero, p.Transform.LocalEulerAngles));
        Assert.All(laid, p => Assert.Equal(new Vector3(0.5f, 1f, 0.5f), p.Transform.LocalScale));
    }

    [Fact]
    public void A_running_frame_allocates_nothing()
    {
        // A settings reply that succeeds, as the built-in service gives: no retries during runs.
        var http = new ScriptedHttp { Answer = _ => new HttpResult { Text = CrossPlatformAESEncryption.Helper.CryptoHelper.Encrypt(Pelko.Protocol.WireWriter.ToJson(new Network.Settings { status = 0, version = 1.4 })) } };
        var game = TestGame.Start(seed: 4, http: http, ads: new ScriptedAds { Record = false });
        game.Step(2);
        // Two frames must be enough for the settings reply; otherwise a retry could fall into the
        // measured frames.
        Assert.Equal(Network.STATUS_SUCCESS, Network.statusSettingsLoading);
        var autopilot = new Autopilot(game.Engine);
        game.Host.BeforeFrame = autopilot.BeforeFrame;
        Assert.True(game.StepUntil(() => Global.score >= 40, 20_000));
        long bytes = 0, frames = 0;
        while (Global.score < 300)
        {
            // The counter belongs to the current thread, so work on other threads is not included.
            long b = GC.GetAllocatedBytesForCurrentThread();
            // The state is read before the step, so a frame counts if it began during play, even
            // if it ended otherwise.
            bool running = Global.GAME_STATE == Global.STATE_GAMEPLAY;
            game.Step();
            if (running) { bytes += GC.GetAllocatedBytesForCurrentThread() - b; frames++; }
        }
        // Without this, a loop that measured few or no running frames would pass with 0 bytes.
        Assert.True(frames > 1000);
        Assert.Equal(0, bytes);
    }

    /// <summary>A leaderboard that never answers: each exchange fails as a lost connection, on
    /// the network side (real HTTP goes through the courier's thread, as in the game).</summary>
    private sealed class UnreachableBoard : IHttpService
    {
        private int _posts;
        /// <summary>
        /// PostForm may run on the courier's thread while the test reads the count, hence the
        /// volatile read here and the interlocked increment there.
        /// </summary>
        public int Posts => Volatile.Read(ref _posts);

        public Task<HttpResult> PostForm(string url, string field, string value)
        {
            Interlocked.Increment(ref _posts);
            return Task.FromResult(new HttpResult { IsNetworkError = true });
        }
    }

    [Fact]
    public void Running_frames_allocate_nothing_at_any_score_through_a_settings_retry()
    {
        var board = new UnreachableBoard();
        var game = TestGame.StartWith(board, "http://127.0.0.1:9/pelko.php", ads: new ScriptedAds { Record = false });
        var autopilot = new Autopilot(game.Engine);
        game.Host.BeforeFrame = autopilot.BeforeFrame;
        // Played a while first: what a first run makes once (code, pools filling) is not a frame's work.
        Assert.True(game.StepUntil(() => Global.score >= 40, 20_000));

        var label = Global.txtScore.RequireComponent<Label>();
        long bytes = 0, frames = 0;
        // Notes whether the score label's zoom ran at all, since its cost is in the total only if
        // it did.
        bool popped = false;
        int gemsBefore = Global.gems;

        // Plays running frames until the condition holds (at most a bounded number of frames
        // and seconds), counting what the frame thread allocates.
        void PlayUntil(Func<bool> done)
        {
            // A limit in real time beside the limit in frames, so a game that crawls fails with a
            // message. The clock is read outside the measured stretch.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            for (int i = 0; i < 50_000 && !done(); i++)
            {
                Assert.True(DateTime.UtcNow < deadline, "the frames did not get there in time");
                Assert.Equal(Global.STATE_GAMEPLAY, Global.GAME_STATE);
                // The two readings enclose Step alone, so what the condition and the assertions
                // allocate does not count against the frame.
                long b = GC.GetAllocatedBytesForCurrentThread();
                game.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - b;
                frames++;
                popped |= Global.isZoomingtxtScore != 0;
            }
            Assert.True(done());
        }

        // A settings retry during the run, past the labels' ready-made texts: the request is
        // handed over, the failure picked up on a later frame. A retry of the game's own may be
        // under way at this moment (one every half minute): it ends first, so the one counted
        // here is the one this test starts.
        game.StepUntilReply(() => Network.isSettingsLoading != Network.STATUS_LOADING);
        int posts = board.Posts;
        Global.score = 4090;
        // Puts the timer at its limit, so the game makes the request by itself while the run goes
        // on.
        Global.secondsSettingsUpdated = Tuning.SettingsRequestSeconds;
        PlayUntil(() => Network.isSettingsLoading == Network.STATUS_LOADING);
        // Waits for the failed reply and also for the score to pass 4100, so the frames after the
        // failure are measured too.
        PlayUntil(() => Network.isSettingsLoading == Network.STATUS_COMPLETED && Global.score >= 4100);
        // One more post than before: the failure must not set off another request straight away.
        Assert.Equal(posts + 1, board.Posts);
        Assert.Equal(Network.STATUS_ERROR_SERVER, Network.statusSettingsLoading);

        // Past a million, and up to the largest score there is.
        Global.score = 999_998;
        PlayUntil(() => Global.score >= 1_000_002);
        // The score grows by one a corner, so it is stopped at exactly this value. The string is
        // built after the measuring, from the characters the label holds.
        Assert.Equal("1000002", new string(label.Chars));
        Global.score = int.MaxValue - 2;
        long corners = GameStats.Corners;
        // Corners are counted here because the score cannot tell: from two below the limit, four
        // corners reach it and then cross two more, on which the score must stay put and not wrap
        // to a negative number.
        PlayUntil(() => GameStats.Corners >= corners + 4);
        Assert.Equal(int.MaxValue, Global.score);
        Assert.Equal("2147483647", new string(label.Chars));

        // This and the next two checks make sure the measured frames included a pick-up, a label
        // zoom and a fair number of frames, so a total of 0 means something.
        Assert.True(Global.gems > gemsBefore, "no gem was picked up");
        Assert.True(popped, "the score label never popped");
        Assert.True(frames > 300);
        Assert.True(bytes == 0, $"{bytes} bytes over {frames} running frames");
    }

    [Fact]
    public void A_new_run_starts_with_every_platform_gem_and_effect_back_in_its_pool()
    {
        var game = TestGame.Start(seed: 5);
        game.StartRun();
        for (int i = 0; i < 30; i++) TurnOnce();
        // No gem is collected by these turns, so an effect is placed by hand to give the clean-up
        // one to park.
        Manager.ins.onSpawnEffect(new Vector3(1, 1, 1));
        var liveEffects = Global.stage.FindChild("Effects")!;
        // Something of each kind must be live first, or the empty parents checked below would
        // prove nothing.
        Assert.True(Live.ChildCount > 0 && LiveGems.ChildCount > 0 && liveEffects.ChildCount > 0);
        var p = Global.character.Transform.Position;
        // Dropped below the path, the runner dies in the next frame, which brings up the panel
        // with the Replay button.
        Global.character.Transform.Position = new Vector3(p.X, -5f, p.Z);
        game.Step();
        game.Click("Game Over/Button Replay");
        Assert.Equal(Global.STATE_IDLE, Global.GAME_STATE);
        foreach (var name in new[] { "Platforms", "Gems", "Effects" })
        {
            Assert.Equal(0, Global.stage.FindChild(name)!.ChildCount);
            Assert.All(Global.recycles.FindChild(name)!.Children, c => Assert.False(c.ActiveSelf, name + " left active in the pool"));
        }
        // Gems and effects wait at their parking place with their own size.
        foreach (var name in new[] { "Gems", "Effects" })
            Assert.All(Global.recycles.FindChild(name)!.Children, c => Assert.Equal(new Vector3(0, 0, -100), c.Transform.Position));
        // The first gem is the measure for the others, and the last check shows that this size is
        // not the one platforms are reset to.
        var gemSize = Global.recycles.FindChild("Gems")!.GetChild(0).Transform.LocalScale;
        Assert.All(Global.recycles.FindChild("Gems")!.Children, c => Assert.Equal(gemSize, c.Transform.LocalScale));
        Assert.NotEqual(new Vector3(0.5f, 1f, 0.5f), gemSize);
        // The start section waits hidden for the tap, the runner held still until its jump.
        var preset = Global.stage.FindChild("Preset")!;
        Assert.False(preset.FindChild("Platform X2")!.ActiveSelf || preset.FindChild("Platform X3")!.ActiveSelf);
        Assert.True(Global.character.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(game.Panel("Fade").ActiveSelf || game.Panel("Game Over").ActiveSelf);
    }

    [Fact]
    public void Both_sides_come_first_over_many_set_ups()
    {
        var sides = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var game = TestGame.Start(seed);
            game.StartRun();
            // The same turn is made for each of the twelve seeds, so a difference in the piece's
            // side comes from the seed and not from the player.
            Manager.ins.onTurnRight();
            Assert.Equal(1, Live.ChildCount);                 // a first piece whichever side it turns to
            sides.Add(Global.platformDirection);
        }
        // Sets are compared without regard to order, so this asks that both sides came up and
        // nothing else did.
        Assert.Equal(new HashSet<int> { Global.DIRECTION_RIGHT, Global.DIRECTION_LEFT }, sides);
    }
}
