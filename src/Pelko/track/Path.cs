/*
 * Grows the runner's path one platform per call, taking pieces from a recycling pool instead of
 * creating them. Each new piece is placed from a corner anchor of the newest one, and the
 * direction stored in Global by the last lay decides whether a straight or a turn follows, so
 * turns and straights alternate. Once a chain exists, each call also offers a gem on the previous
 * piece and may return the oldest platform to the pool.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    /// <summary>Lays one platform at the end of the chain, offers a gem on the piece that was
    /// newest before, and parks the oldest once <see cref="Tuning.LivePlatforms"/> stand.</summary>
    public void onConnectingPlatform()
    {
        var livePlatforms = Global.stage.FindChild("Platforms");
        var pool = Global.recycles.FindChild("Platforms");
        // The path and the gems draw from this one source, so the order of calls shapes the whole
        // path. After a turn a call draws length, then gem; after a straight it draws turn,
        // length, gem. An added or moved draw changes what follows.
        var rnd = DailyPath.PathRandom;
        float w = Global.scalePlatformOriginal;
        if (livePlatforms.ChildCount >= 1)
        {
            var reference = livePlatforms.GetChild(livePlatforms.ChildCount - 1);
            var piece = pool.GetChild(0);
            var anchors = reference.GetChild(0);
            if (Global.platformDirection == Global.DIRECTION_RIGHT)
            {
                // The corner is on the piece's edge, so the centre line sits half a scaled width
                // inside it: with a.X at 10 and a scaled half-width of 1, the straight is laid at
                // X 9.
                var a = anchors.FindChild("Top Left").Transform.Position;
                Lay(piece, new Vector3(a.X - Tuning.PlatformHalfWidth * w, 0f, a.Z), 0f, rnd.Range(Tuning.StraightLengthMin, Tuning.StraightLengthMax), Global.DIRECTION_STRAIGHT, livePlatforms);
            }
            else if (Global.platformDirection == Global.DIRECTION_LEFT)
            {
                var a = anchors.FindChild("Top Right").Transform.Position;
                Lay(piece, new Vector3(a.X + Tuning.PlatformHalfWidth * w, 0f, a.Z), 0f, rnd.Range(Tuning.StraightLengthMin, Tuning.StraightLengthMax), Global.DIRECTION_STRAIGHT, livePlatforms);
            }
            else if (rnd.RangeInclusive(0, 99) >= Tuning.RightTurnFromDraw)
            {
                var a = anchors.FindChild("Top Right").Transform.Position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - Tuning.PlatformHalfWidth * w), 90f, rnd.Range(Tuning.RightLengthMin, Tuning.RightLengthMax), Global.DIRECTION_RIGHT, livePlatforms);
            }
            else
            {
                var a = anchors.FindChild("Top Left").Transform.Position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - Tuning.PlatformHalfWidth * w), -90f, rnd.Range(Tuning.LeftLengthMin, Tuning.LeftLengthMax), Global.DIRECTION_LEFT, livePlatforms);
            }
            // The anchors still belong to the piece that was newest before the lay.
            var c = anchors.FindChild("Center").Transform.Position;
            onSpawnGem(new Vector3(c.X, Tuning.GemHeight, c.Z));
            // The count already includes the piece just laid, so the chain settles at one below
            // the limit between calls.
            if (livePlatforms.ChildCount >= Tuning.LivePlatforms) ParkPlatform(livePlatforms.GetChild(0), pool);
        }
        else
        {
            var reference = Global.stage.FindChild("Preset").FindChild("Platform X3");
            var piece = pool.GetChild(0);
            // With an empty chain, any direction other than 0 lays nothing and uses no draw.
            if (Global.platformDirection != 0) return;
            var anchors = reference.GetChild(0);
            if (rnd.RangeInclusive(0, 9) >= Tuning.FirstRightFromDraw)
            {
                var a = anchors.FindChild("Top Right").Transform.Position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - Tuning.PlatformHalfWidth * w), 90f, rnd.Range(Tuning.RightLengthMin, Tuning.RightLengthMax), Global.DIRECTION_RIGHT, livePlatforms);
            }
            else
            {
                var a = anchors.FindChild("Top Left").Transform.Position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - Tuning.PlatformHalfWidth * w), -90f, rnd.Range(Tuning.LeftLengthMin, Tuning.LeftLengthMax), Global.DIRECTION_LEFT, livePlatforms);
            }
        }
    }

    private static void Lay(SceneObject piece, Vector3 position, float yaw, float length, int direction, SceneObject live)
    {
        piece.Transform.Position = position;
        piece.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        piece.SetParent(live, true);
        // Replaces the parked scale; length stretches the piece along its own Z, which the yaw has
        // turned.
        piece.Transform.LocalScale = new Vector3(Global.scalePlatformOriginal, 1f, length);
        piece.SetActive(true);
        Global.platformDirection = direction;
    }

    /// <summary>Offers a gem at a point, by chance (<see cref="Tuning.GemFromDraw"/>). An empty pool lends the oldest live gem.</summary>
    public void onSpawnGem(Vector3 point)
    {
        // The draw is spent even when no gem appears. A threshold of 70 would let 70 to 99
        // through, thirty values in a hundred.
        if (DailyPath.PathRandom.RangeInclusive(0, 99) < Tuning.GemFromDraw) return;
        var pool = Global.recycles.FindChild("Gems");
        var live = Global.stage.FindChild("Gems");
        var gem = pool.ChildCount >= 1 ? pool.GetChild(0) : live.GetChild(0);
        gem.SetParent(live, true);
        gem.Transform.Position = point;
        gem.SetActive(true);
    }
}
