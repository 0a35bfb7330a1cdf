using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    /// <summary>Lays one platform at the end of the chain, offers a gem on the piece that was
    /// newest before, and parks the oldest once eight stand.</summary>
    public void onConnectingPlatform()
    {
        var livePlatforms = Global.stage.FindChild("Platforms");
        var pool = Global.recycles.FindChild("Platforms");
        var rnd = engine.Random;
        float w = Global.scalePlatformOriginal;
        if (livePlatforms.childCount >= 1)
        {
            var reference = livePlatforms.GetChild(livePlatforms.childCount - 1);
            var piece = pool.GetChild(0);
            var anchors = reference.GetChild(0);
            if (Global.platformDirection == Global.DIRECTION_RIGHT)
            {
                var a = anchors.FindChild("Top Left").transform.position;
                Lay(piece, new Vector3(a.X - 5f * w, 0f, a.Z), 0f, rnd.Range(1f, 3f), Global.DIRECTION_STRAIGHT, livePlatforms);
            }
            else if (Global.platformDirection == Global.DIRECTION_LEFT)
            {
                var a = anchors.FindChild("Top Right").transform.position;
                Lay(piece, new Vector3(a.X + 5f * w, 0f, a.Z), 0f, rnd.Range(1f, 3f), Global.DIRECTION_STRAIGHT, livePlatforms);
            }
            else if (rnd.RangeInclusive(0, 99) >= 31)
            {
                var a = anchors.FindChild("Top Right").transform.position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - 5f * w), 90f, rnd.Range(1f, 2f), Global.DIRECTION_RIGHT, livePlatforms);
            }
            else
            {
                var a = anchors.FindChild("Top Left").transform.position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - 5f * w), -90f, rnd.Range(1f, 1.5f), Global.DIRECTION_LEFT, livePlatforms);
            }
            var c = anchors.FindChild("Center").transform.position;
            onSpawnGem(new Vector3(c.X, 1.25f, c.Z));
            if (livePlatforms.childCount >= 8) ParkPlatform(livePlatforms.GetChild(0), pool);
        }
        else
        {
            var reference = Global.stage.FindChild("Preset").FindChild("Platform X3");
            var piece = pool.GetChild(0);
            if (Global.platformDirection != 0) return;
            var anchors = reference.GetChild(0);
            if (rnd.RangeInclusive(0, 9) >= 6)
            {
                var a = anchors.FindChild("Top Right").transform.position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - 5f * w), 90f, rnd.Range(1f, 2f), Global.DIRECTION_RIGHT, livePlatforms);
            }
            else
            {
                var a = anchors.FindChild("Top Left").transform.position;
                Lay(piece, new Vector3(a.X, 0f, a.Z - 5f * w), -90f, rnd.Range(1f, 1.5f), Global.DIRECTION_LEFT, livePlatforms);
            }
        }
    }

    private static void Lay(SceneObject piece, Vector3 position, float yaw, float length, int direction, SceneObject live)
    {
        piece.transform.position = position;
        piece.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        piece.SetParent(live, true);
        piece.transform.localScale = new Vector3(Global.scalePlatformOriginal, 1f, length);
        piece.SetActive(true);
        Global.platformDirection = direction;
    }

    /// <summary>Offers a gem at a point: 29 in 100. An empty pool lends the oldest live gem.</summary>
    public void onSpawnGem(Vector3 point)
    {
        if (engine.Random.RangeInclusive(0, 99) < 71) return;
        var pool = Global.recycles.FindChild("Gems");
        var live = Global.stage.FindChild("Gems");
        var gem = pool.childCount >= 1 ? pool.GetChild(0) : live.GetChild(0);
        gem.SetParent(live, true);
        gem.transform.position = point;
        gem.SetActive(true);
    }
}
