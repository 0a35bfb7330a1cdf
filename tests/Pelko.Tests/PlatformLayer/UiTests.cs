/*
 * Checks canvas layout, clicks and text entry without a window. The click and layout tests share a
 * canvas stretched over a 720 by 1280 screen with Y pointing up, and a headless host plays the
 * pointer. Clicks are seen through the names that button handlers add to a list, and layout
 * through the rectangles worked out by Ui.Layout.
 */
using System.Numerics;
using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

public class UiTests
{
    private static (Engine engine, HeadlessHost host, SceneObject canvas) Canvas()
    {
        var engine = new Engine { ScreenWidth = 720, ScreenHeight = 1280 };
        var root = engine.AddRoot(new SceneObject("Root"));
        var canvas = new SceneObject("Canvas", root);
        canvas.AddComponent(new RectTransform().Stretch());
        canvas.AddComponent(new Canvas());
        return (engine, new HeadlessHost(engine), canvas);
    }

    /// <summary>
    /// Anchors the button to the middle of its parent, so a position of zero puts it at (360, 640)
    /// on this canvas. Buttons added later under the same parent lie on top.
    /// </summary>
    private static (SceneObject obj, Button button) AddButton(SceneObject parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform().At(new Vector2(0.5f, 0.5f), pos, size));
        o.AddComponent(new Image());
        var b = o.AddComponent(new Button { OnClick = () => clicks.Add(name) });
        return (o, b);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button_and_the_top_one_wins()
    {
        var (_, host, canvas) = Canvas();
        var clicks = new List<string>();
        AddButton(canvas, "under", Vector2.Zero, new Vector2(400, 400), clicks);
        var (over, _) = AddButton(canvas, "over", Vector2.Zero, new Vector2(100, 100), clicks);
        var center = new Vector2(360, 640);

        host.Tap(center);
        Assert.Equal(new[] { "over" }, clicks);

        // X 510 is outside the small button, which ends at 410, but inside the large one, which
        // ends at 560.
        host.Tap(center + new Vector2(150, 0));
        Assert.Equal(new[] { "over", "under" }, clicks);

        host.Swipe(center, center + new Vector2(150, 0));   // pressed on one, released on the other
        Assert.Equal(2, clicks.Count);

        // With the top button switched off, the same tap has to reach the one beneath it.
        over.SetActive(false);
        host.Tap(center);
        Assert.Equal("under", clicks[^1]);
    }

    [Fact]
    public void Rows_laid_out_by_local_position_and_insets_land_where_the_list_expects()
    {
        var (engine, _, canvas) = Canvas();
        var content = new SceneObject("Content", canvas);
        // Hangs from the canvas's top edge at full width with its pivot there, so row positions
        // count down from 1280 whatever the content's height.
        var crt = content.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 13000) });
        _ = crt;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var cell = new SceneObject("Cell", content);
            var rt = cell.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), SizeDelta = new Vector2(-40, 116) });
            rt.LocalPosition = new Vector3(0, -70 - 130 * i, 0);
            // The insets replace the width given by SizeDelta: 10 on both sides leaves 720 - 20 =
            // 700. They must not disturb the height set by LocalPosition just before.
            RectInsets.SetLeft(rt, 10);
            RectInsets.SetRight(rt, 10);
            rows.Add(rt);
        }
        engine.Ui.Layout();
        for (int i = 0; i < 3; i++)
        {
            var r = rows[i].CanvasRect;
            Assert.Equal(10f, r.X, 3);
            Assert.Equal(720f - 20f, r.Width, 3);
            // The row's centre lies at its local Y below the top edge; for the third row that is
            // 1280 - 70 - 260 = 950.
            Assert.Equal(1280f - 70f - 130f * i, r.Y + r.Height / 2, 3);
            Assert.Equal(-70f - 130f * i, rows[i].LocalPosition.Y, 3);
        }
    }

    /// <summary>
    /// The twenty letters are cut to the first sixteen, A to P. Characters that cannot be seen are
    /// dropped while the text around them stays.
    /// </summary>
    [Theory]
    [InlineData("Bob", "Bob")]
    [InlineData("ab\u0007cd", "abcd")]              // control character
    [InlineData("a\u200Bb\u202Ec", "abc")]          // zero-width space, right-to-left override
    [InlineData("ABCDEFGHIJKLMNOPQRST", "ABCDEFGHIJKLMNOP")]
    public void An_input_field_keeps_printable_text_within_its_limit(string typed, string expected)
    {
        var field = new InputField { CharacterLimit = 16 };
        field.Insert(typed);
        Assert.Equal(expected, field.Text);
        // The caret stands at the end after an insert, so Backspace takes the last kept character.
        field.Edit(EditKey.Backspace);
        Assert.Equal(expected[..^1], field.Text);
    }
}
