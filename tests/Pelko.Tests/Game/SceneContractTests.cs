/*
 * Starts the game through TestGame and checks that the scene holds the objects, counts and
 * components listed here. The theory resolves one slash-separated path per case, so a missing or
 * renamed object fails under its own path. The fact looks past names at structure: pool sizes,
 * markers on platforms, animation states, the ranking cell, swipe hints and sounds. Both start the
 * game before looking anything up, and the fact then reads the scene through the Global, Manager
 * and Camera statics.
 */
using Pelko.Platform;
using Pelko.Tests.Support;
using Xunit;

namespace Pelko.Tests.Game;

/// <summary>Every object the game finds by name, where it finds it.</summary>
public class SceneContractTests
{
    [Theory]
    [InlineData("Stage/Canvas")]
    [InlineData("Stage/Platforms")]
    [InlineData("Stage/Gems")]
    [InlineData("Stage/Effects")]
    [InlineData("Stage/Preset/Platform X2")]
    [InlineData("Stage/Preset/Platform X3")]
    [InlineData("Recycles/Platforms")]
    [InlineData("Recycles/Gems")]
    [InlineData("Recycles/Effects")]
    [InlineData("Canvas/Text Score")]
    [InlineData("Canvas/Home/Button Sound On")]
    [InlineData("Canvas/Home/Button Sound Off")]
    [InlineData("Canvas/Home/Text Title")]
    [InlineData("Canvas/Home/Bubble/Text Score")]
    [InlineData("Canvas/Resume/Bubble/Text Score")]
    [InlineData("Canvas/Selection/Bubble/Text Gem")]
    [InlineData("Canvas/Selection/Button Play")]
    [InlineData("Canvas/Selection/Button Lock")]
    [InlineData("Canvas/Selection/Button Cancel")]
    [InlineData("Canvas/Selection/Button Yes")]
    [InlineData("Canvas/Selection/Button No")]
    [InlineData("Canvas/Selection/Text Notification")]
    [InlineData("Canvas/Game Over/Text Gem")]
    [InlineData("Canvas/Game Over/Text C Gem")]
    [InlineData("Canvas/Game Over/Text Score")]
    [InlineData("Canvas/Game Over/Text C Score")]
    [InlineData("Canvas/Game Over/Button Resume")]
    [InlineData("Canvas/Fade")]
    [InlineData("Canvas/Update")]
    [InlineData("Canvas/Ranking/Box")]
    [InlineData("Canvas/Ranking/Loading")]
    [InlineData("Canvas/Ranking/Register/Input Field")]
    [InlineData("Canvas/Ranking/Register/Text Error")]
    [InlineData("Canvas/Ranking/Ranks/Text Name")]
    [InlineData("Canvas/Ranking/Ranks/Text Rank")]
    [InlineData("Canvas/Ranking/Ranks/Text Score")]
    [InlineData("Canvas/Ranking/Ranks/Scroll View")]
    [InlineData("Canvas/Ranking/Error")]
    [InlineData("Canvas/Ranking/Policy")]
    public void A_named_object_stands_where_the_game_looks_for_it(string path)
    {
        TestGame.Start();
        var parts = path.Split('/');
        // The first part is looked up in the scene and the rest below it: "Canvas/Home/Text Title"
        // finds "Canvas", then follows "Home/Text Title" from there.
        var first = SceneObject.Find(parts[0]);
        Assert.NotNull(first);
        // A path of one part leaves nothing to follow, so the root itself is the result.
        var found = parts.Length == 1 ? first : first!.FindPath(string.Join('/', parts.Skip(1)));
        Assert.NotNull(found);
    }

    [Fact]
    public void Pools_roster_cells_and_hints_are_in_place()
    {
        var game = TestGame.Start();
        // The pool sizes are lower bounds, so a pool may grow without breaking the test. They also
        // keep the per-child checks below from passing on an empty pool.
        Assert.True(Global.recycles.FindChild("Platforms")!.ChildCount >= 10);
        Assert.True(Global.recycles.FindChild("Gems")!.ChildCount >= 6);
        Assert.True(Global.recycles.FindChild("Effects")!.ChildCount >= 6);
        // The markers are looked up on each platform's first child, not on the platform itself, so
        // the order of a platform's children matters.
        foreach (var p in Global.recycles.FindChild("Platforms")!.Children)
            foreach (var marker in new[] { "Top Left", "Top Right", "Center" })
                Assert.NotNull(p.GetChild(0).FindChild(marker));
        Assert.All(Global.recycles.FindChild("Gems")!.Children, g => Assert.Equal("Gem Red", g.Name));
        Assert.All(Global.recycles.FindChild("Effects")!.Children, e => Assert.NotNull(e.GetComponent<Effect>()));

        var roster = Global.ins.characters;
        Assert.True(roster.Length >= 6);
        Assert.Contains(roster, c => c.Name == "Boximon Devil");
        // Names must be unique: six characters with one name repeated would give five distinct
        // names and fail.
        Assert.Equal(roster.Length, roster.Select(c => c.Name).Distinct().Count());
        foreach (var model in roster)
        {
            // A model without an Animator or a rig fails here with a null reference, before any
            // state is checked.
            var rig = model.GetComponent<Animator>()!.Rig!;
            foreach (var state in new[] { "Hi", "Jump W Root", "Dash Forward In Place", "Take Damage" }) Assert.True(rig.HasState(state));
        }

        // This path starts below "Canvas", unlike those in the theory. The two steps after it go
        // by position, so an object inserted ahead of either child would move the cell out of
        // reach.
        var content = game.Find("Ranking/Ranks/Scroll View").GetChild(0).GetChild(0);
        var cell = content.GetChild(0);
        foreach (var part in new[] { "Box", "Text Name", "Text Rank", "Text Score" }) Assert.NotNull(cell.FindChild(part));

        var cam = Camera.Main!.GameObject;
        Assert.NotNull(cam.FindChild("Tutorial Right")!.FindChild("Swipe Right")!.GetComponent<Hand>());
        Assert.NotNull(cam.FindChild("Tutorial Left"));
        Assert.NotNull(cam.GetComponent<ClipPlayer>()!.Clip);
        // Clips and character sounds are exact counts, unlike the pools, so adding one means
        // changing the number here.
        Assert.Equal(2, Manager.ins.clips.Length);
        Assert.Equal(3, Global.character.GetComponent<Character>()!.sfx.Length);
        Assert.NotNull(Global.canvas.GetComponent<AudioSource>());
    }
}
