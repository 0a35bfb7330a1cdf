/*
 * Draws small vector icons into any rectangle, looked up by name in a table of drawing functions.
 * Draw sets the shared centre and scale, works out the colours and any rotation, then calls the
 * drawing, which builds its shape from Box, Line and direct Raylib calls. P and S turn the
 * unit-square numbers into canvas positions and lengths through that shared state, so a drawing is
 * only right when run from Draw, one icon at a time.
 */
using System.Numerics;
using Pelko.Platform;
using Raylib_cs;
using PColor = Pelko.Platform.Color;

namespace Pelko.Desktop.Window;

/// <summary>The named icons of the panels, drawn from shapes so they stay crisp at any size.
/// Each is laid out in a unit square (−0.5..0.5, y down) centred in its rectangle.</summary>
internal static class Icons
{
    /// <summary>
    /// Set by Draw before each drawing and read by P, S and the drawings themselves; stale values
    /// would put an icon where the last one was.
    /// </summary>
    private static Vector2 _centre;
    private static float _unit;

    /// <summary>
    /// Kept in unit coordinates, so one outline serves every size; Globe scales and moves it as it
    /// draws.
    /// </summary>
    private static readonly Vector2[] _meridian = Ellipse(0.17f, 0.4f, 28);

    /// <summary>
    /// Returns n + 1 points: the last, at a full turn, meets the first again, so joining neighbours
    /// closes the outline. With n = 28 that is 29 points and 28 segments.
    /// </summary>
    private static Vector2[] Ellipse(float rx, float ry, int n)
    {
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// P places a point and S scales a length. With centre (100, 50) and unit 40, P(0.25, -0.5) is
    /// (110, 30) and S(0.1) is 4.
    /// </summary>
    private static Vector2 P(float x, float y) => _centre + new Vector2(x, y) * _unit;
    private static float S(float v) => v * _unit;

    /// <summary>
    /// The shared signature of the table's entries. The two Raylib colours are ready to draw with;
    /// the platform colour is for drawings that derive lighter or darker shades, and the angle, in
    /// degrees, is for the spinner.
    /// </summary>
    private delegate void Drawing(Raylib_cs.Color c, Raylib_cs.Color second, PColor color, float canvasAngle);

    /// <summary>Every icon the desktop can draw, by the name the panels use.</summary>
    private static readonly Dictionary<string, Drawing> _drawings = new()
    {
        ["play"] = (c, _, _, _) => Play(c),
        ["trophy"] = (c, _, _, _) => Trophy(c),
        ["share"] = (c, _, _, _) => Share(c),
        ["sound-on"] = (c, _, _, _) => { Speaker(c); Waves(c); },
        ["sound-off"] = (c, _, _, _) => { Speaker(c); Cross(0.26f, 0f, 0.13f, 0.06f, c); },
        ["facebook"] = (c, _, _, _) => LetterF(c),
        ["globe"] = (c, _, _, _) => Globe(c),
        ["characters"] = (c, second, _, _) => Characters(c, second),
        ["arrow-left"] = (c, _, _, _) => Arrow(c, -1f),
        ["arrow-right"] = (c, _, _, _) => Arrow(c, 1f),
        ["lock"] = (c, _, color, _) => Lock(c, color),
        ["gem"] = (_, _, color, _) => Gem(color),
        ["close"] = (c, _, _, _) => Cross(0f, 0f, 0.3f, 0.14f, c),
        ["replay"] = (c, _, _, _) => Replay(c),
        ["video"] = (c, _, _, _) => Video(c),
        ["info"] = (c, _, _, _) => Info(c),
        ["spinner"] = (c, _, _, canvasAngle) => Spinner(c, canvasAngle),
        ["offline"] = (c, _, _, _) => Offline(c),
        ["chart"] = (c, _, _, _) => Chart(c),
        ["calendar"] = (c, _, _, _) => Calendar(c),
        ["pause"] = (c, _, _, _) => { Box(-0.28f, -0.34f, 0.2f, 0.68f, 0.06f, c); Box(0.08f, -0.34f, 0.2f, 0.68f, 0.06f, c); },
        ["gear"] = (c, second, _, _) => Gear(c, second),
        ["flag"] = (c, _, _, _) => Flag(c),
    };

    /// <summary>Fails, naming the icon, when the desktop has no drawing of that name.</summary>
    public static void Require(string name)
    {
        if (!_drawings.ContainsKey(name))
            throw new MissingContentException($"No icon \"{name}\" among the desktop's drawings ({string.Join(", ", _drawings.Keys)}).");
    }

    public static void Draw(string name, Rectangle r, float canvasAngle, PColor color, PColor accent)
    {
        // Require throws for a missing name, so draw is set from here on. This comes before the
        // transparency test, so a wrong name fails even when the icon would be invisible.
        if (!_drawings.TryGetValue(name, out var draw)) Require(name);
        if (color.A <= 0.003f) return;
        _centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // The shorter side sets the scale, which keeps icons square: a 40 by 20 rectangle gives a
        // unit of 20, centred.
        _unit = MathF.Min(r.Width, r.Height);
        var c = Colors.ToRaylib(color);
        // An accent with zero alpha means none was given; the main colour at 55 % of its alpha
        // stands in, so 0.8 becomes 0.44.
        var second = accent.A > 0f ? Colors.ToRaylib(accent) : Colors.ToRaylib(color.WithAlpha(color.A * 0.55f));
        // The spinner is left out because it puts the angle into its own arc; turning the matrix
        // as well would apply it twice.
        bool turned = canvasAngle != 0f && name != "spinner";
        if (turned)
        {
            // Moves the centre to the origin, rotates there and moves back, so the icon turns in
            // place instead of swinging round the canvas corner. The push needs the matching pop
            // below, or later drawing would be turned too.
            Rlgl.PushMatrix();
            Rlgl.Translatef(_centre.X, _centre.Y, 0f);
            Rlgl.Rotatef(-canvasAngle, 0f, 0f, 1f);
            Rlgl.Translatef(-_centre.X, -_centre.Y, 0f);
        }
        draw!(c, second, color, canvasAngle);
        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>
    /// The ends are canvas points, already through P, while the thickness is still in units. Discs
    /// of half the thickness round off the square ends; callers pass false where another shape
    /// covers them.
    /// </summary>
    private static void Line(Vector2 a, Vector2 b, float thick, Raylib_cs.Color c, bool roundCaps = true)
    {
        Raylib.DrawLineEx(a, b, S(thick), c);
        if (roundCaps)
        {
            Raylib.DrawCircleV(a, S(thick) * 0.5f, c);
            Raylib.DrawCircleV(b, S(thick) * 0.5f, c);
        }
    }

    /// <summary>
    /// x and y are the top left corner in units, not the centre, and the radius is in units too.
    /// </summary>
    private static void Box(float x, float y, float w, float h, float radius, Raylib_cs.Color c) =>
        UiRenderer.Rounded(new Rectangle(P(x, y).X, P(x, y).Y, S(w), S(h)), S(radius), c);

    private static void Play(Raylib_cs.Color c)
    {
        Raylib.DrawTriangle(P(-0.26f, -0.38f), P(-0.26f, 0.38f), P(0.42f, 0f), c);
        // Soften the corners a touch.
        Raylib.DrawCircleV(P(-0.22f, -0.32f), S(0.06f), c);
        Raylib.DrawCircleV(P(-0.22f, 0.32f), S(0.06f), c);
    }

    private static void Trophy(Raylib_cs.Color c)
    {
        Box(-0.3f, -0.42f, 0.6f, 0.2f, 0f, c);
        // Angles grow clockwise from +x because y points down, so 0 to 180 is the lower half. The
        // bowl starts 0.01 above the rim box's lower edge, leaving no seam.
        Raylib.DrawCircleSector(P(0f, -0.23f), S(0.3f), 0f, 180f, 24, c);
        Raylib.DrawRing(P(-0.3f, -0.24f), S(0.08f), S(0.14f), 90f, 270f, 16, c);
        Raylib.DrawRing(P(0.3f, -0.24f), S(0.08f), S(0.14f), -90f, 90f, 16, c);
        Box(-0.06f, 0.04f, 0.12f, 0.2f, 0f, c);
        Box(-0.22f, 0.22f, 0.44f, 0.14f, 0.04f, c);
    }

    private static void Share(Raylib_cs.Color c)
    {
        var a = P(0.24f, -0.28f);
        var b = P(-0.24f, 0f);
        var d = P(0.24f, 0.28f);
        // The links go first so that the discs cover their square ends.
        Line(a, b, 0.08f, c, false);
        Line(b, d, 0.08f, c, false);
        Raylib.DrawCircleV(a, S(0.13f), c);
        Raylib.DrawCircleV(b, S(0.13f), c);
        Raylib.DrawCircleV(d, S(0.13f), c);
    }

    private static void Speaker(Raylib_cs.Color c)
    {
        Box(-0.42f, -0.13f, 0.18f, 0.26f, 0.03f, c);
        var a = P(-0.26f, -0.13f);
        var b = P(-0.26f, 0.13f);
        var e = P(0.02f, -0.36f);
        var f = P(0.02f, 0.36f);
        // The cone is a four-cornered shape split along a to f, each half listed counter-clockwise
        // as seen on screen.
        Raylib.DrawTriangle(a, b, f, c);
        Raylib.DrawTriangle(a, f, e, c);
    }

    private static void Waves(Raylib_cs.Color c)
    {
        // Both arcs centre on the cone's wide edge at x = 0.02 and open to the right, around angle
        // 0.
        Raylib.DrawRing(P(0.02f, 0f), S(0.15f), S(0.22f), -50f, 50f, 16, c);
        Raylib.DrawRing(P(0.02f, 0f), S(0.3f), S(0.37f), -52f, 52f, 20, c);
    }

    private static void Cross(float x, float y, float half, float thick, Raylib_cs.Color c)
    {
        Line(P(x - half, y - half), P(x + half, y + half), thick, c);
        Line(P(x + half, y - half), P(x - half, y + half), thick, c);
    }

    private static void LetterF(Raylib_cs.Color c)
    {
        Box(-0.1f, -0.18f, 0.15f, 0.62f, 0f, c);
        // The quarter ring joins stem to top bar: at 180° it spans x -0.1 to 0.05, the stem's
        // width, and at 270° y -0.43 to -0.28, the bar's height.
        Raylib.DrawRing(P(0.15f, -0.18f), S(0.1f), S(0.25f), 180f, 270f, 16, c);
        Box(0.15f, -0.43f, 0.14f, 0.15f, 0.02f, c);
        Box(-0.24f, -0.03f, 0.46f, 0.13f, 0.02f, c);
    }

    private static void Globe(Raylib_cs.Color c)
    {
        Raylib.DrawRing(_centre, S(0.36f), S(0.44f), 0f, 360f, 40, c);
        for (int i = 0; i + 1 < _meridian.Length; i++)
            Raylib.DrawLineEx(_centre + _meridian[i] * _unit, _centre + _meridian[i + 1] * _unit, S(0.065f), c);
        // The lines end within the outer ring's band (0.36 to 0.44), which hides their ends, so
        // they need no caps.
        Line(P(-0.4f, 0f), P(0.4f, 0f), 0.065f, c, false);
        Line(P(0f, -0.4f), P(0f, 0.4f), 0.065f, c, false);
        Line(P(-0.34f, -0.2f), P(0.34f, -0.2f), 0.055f, c, false);
        Line(P(-0.34f, 0.2f), P(0.34f, 0.2f), 0.055f, c, false);
    }

    private static void Characters(Raylib_cs.Color c, Raylib_cs.Color back)
    {
        // A friend behind, a runner in front.
        Raylib.DrawCircleV(P(0.17f, -0.2f), S(0.13f), back);
        Box(0.01f, -0.04f, 0.34f, 0.36f, 0.12f, back);
        Raylib.DrawCircleV(P(-0.11f, -0.1f), S(0.16f), c);
        Box(-0.34f, 0.08f, 0.46f, 0.36f, 0.14f, c);
    }

    private static void Arrow(Raylib_cs.Color c, float dir)
    {
        // A box is placed by its left edge, so mirroring needs its own x: the shaft runs from
        // -0.36 to 0.08 for right and -0.08 to 0.36 for left.
        Box(dir > 0 ? -0.36f : -0.08f, -0.08f, 0.44f, 0.16f, 0.06f, c);
        Raylib.DrawTriangle(P(0.02f * dir, -0.32f), P(0.02f * dir, 0.32f), P(0.42f * dir, 0f), c);
    }

    private static void Lock(Raylib_cs.Color c, PColor color)
    {
        Raylib.DrawRing(P(0f, -0.08f), S(0.15f), S(0.24f), 180f, 360f, 20, c);
        // The legs carry the half ring down into the body. They are 0.09 wide, the ring's 0.24
        // less 0.15, so the shackle keeps one thickness.
        Box(-0.24f, -0.1f, 0.09f, 0.1f, 0f, c);
        Box(0.15f, -0.1f, 0.09f, 0.1f, 0f, c);
        Box(-0.33f, -0.02f, 0.66f, 0.46f, 0.1f, c);
        var hole = Colors.ToRaylib(Colors.Darker(color, 0.45f));
        Raylib.DrawCircleV(P(0f, 0.16f), S(0.07f), hole);
        Box(-0.03f, 0.17f, 0.06f, 0.13f, 0.02f, hole);
    }

    /// <summary>
    /// Works from the platform colour alone, deriving a light and a dark shade for the facets.
    /// Neighbouring facets share corner points, so moving one corner moves them together without
    /// opening gaps.
    /// </summary>
    private static void Gem(PColor color)
    {
        var c = Colors.ToRaylib(color);
        var light = Colors.ToRaylib(Colors.Lighter(color, 0.45f));
        var dark = Colors.ToRaylib(Colors.Darker(color, 0.22f));
        var tl = P(-0.24f, -0.3f);
        var tr = P(0.24f, -0.3f);
        var l = P(-0.44f, -0.08f);
        var rr = P(0.44f, -0.08f);
        var b = P(0f, 0.42f);
        var ml = P(-0.14f, -0.08f);
        var mr = P(0.14f, -0.08f);
        // Crown facets.
        Raylib.DrawTriangle(tl, l, ml, c);
        Raylib.DrawTriangle(tl, ml, mr, light);
        Raylib.DrawTriangle(tl, mr, tr, light);
        Raylib.DrawTriangle(tr, mr, rr, c);
        // Pavilion facets.
        Raylib.DrawTriangle(l, b, ml, c);
        Raylib.DrawTriangle(ml, b, mr, c);
        Raylib.DrawTriangle(mr, b, rr, dark);
        // A glint.
        SceneRenderer.Star(P(-0.2f, -0.18f), S(0.14f), S(0.03f), new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)220));
    }

    private static void Replay(Raylib_cs.Color c)
    {
        Raylib.DrawRing(_centre, S(0.23f), S(0.35f), 35f, 295f, 32, c);
        float a = 295f * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The radial direction turned a quarter towards growing angles, so the head points
        // clockwise, on from the arc's end. It sits at 0.29, midway between the ring's radii 0.23
        // and 0.35.
        var tangent = new Vector2(-radial.Y, radial.X);
        var q = _centre + radial * S(0.29f);
        Raylib.DrawTriangle(q + radial * S(0.19f), q - radial * S(0.19f), q + tangent * S(0.22f), c);
    }

    private static void Video(Raylib_cs.Color c)
    {
        Box(-0.44f, -0.24f, 0.56f, 0.48f, 0.09f, c);
        Raylib.DrawTriangle(P(0.08f, 0f), P(0.44f, -0.24f), P(0.44f, 0.24f), c);
    }

    private static void Chart(Raylib_cs.Color c)
    {
        // All three bars end at y = 0.36 (0.08 + 0.28, -0.3 + 0.66, -0.1 + 0.46); change a top and
        // its height together to keep the common base.
        Box(-0.34f, 0.08f, 0.18f, 0.28f, 0.04f, c);
        Box(-0.09f, -0.3f, 0.18f, 0.66f, 0.04f, c);
        Box(0.16f, -0.1f, 0.18f, 0.46f, 0.04f, c);
    }

    private static void Calendar(Raylib_cs.Color c)
    {
        Box(-0.36f, -0.3f, 0.72f, 0.2f, 0.06f, c);
        Box(-0.36f, -0.3f, 0.08f, 0.68f, 0.04f, c);
        Box(0.28f, -0.3f, 0.08f, 0.68f, 0.04f, c);
        Box(-0.36f, 0.3f, 0.72f, 0.08f, 0.04f, c);
        Box(-0.22f, -0.42f, 0.09f, 0.2f, 0.04f, c);
        Box(0.13f, -0.42f, 0.09f, 0.2f, 0.04f, c);
        // Cells of 0.1 at steps of 0.15 leave gaps of 0.05; the last column ends at 0.2, inside
        // the frame's inner edge at 0.28.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
                Box(-0.2f + col * 0.15f, -0.02f + row * 0.15f, 0.1f, 0.1f, 0.02f, c);
    }

    private static void Gear(Raylib_cs.Color c, Raylib_cs.Color hole)
    {
        for (int i = 0; i < 8; i++)
        {
            float deg = i * 45f;
            var tooth = new Rectangle(_centre.X, _centre.Y, S(0.19f), S(0.9f));
            // The origin is half the bar's size, so the bar turns about the icon's centre. Its
            // ends reach 0.45 and stand 0.12 out of the 0.33 disc as teeth.
            Raylib.DrawRectanglePro(tooth, new Vector2(S(0.095f), S(0.45f)), deg, c);
        }
        Raylib.DrawCircleV(_centre, S(0.33f), c);
        // Painted over the disc in the second colour, not cut out, so it has to come last.
        Raylib.DrawCircleV(_centre, S(0.14f), hole);
    }

    private static void Flag(Raylib_cs.Color c)
    {
        Box(-0.3f, -0.42f, 0.09f, 0.84f, 0.03f, c);
        Raylib.DrawTriangle(P(-0.22f, -0.42f), P(-0.22f, 0.06f), P(0.4f, -0.18f), c);
    }

    private static void Info(Raylib_cs.Color c)
    {
        Raylib.DrawCircleV(P(0f, -0.3f), S(0.09f), c);
        Box(-0.075f, -0.12f, 0.15f, 0.5f, 0.05f, c);
    }

    private static void Spinner(Raylib_cs.Color c, float canvasAngle)
    {
        var faint = new Raylib_cs.Color(c.R, c.G, c.B, (byte)(c.A / 4));
        Raylib.DrawRing(_centre, S(0.32f), S(0.44f), 0f, 360f, 40, faint);
        // The same turn Draw gives other icons through the matrix: an angle of 90 runs the arc
        // from -90° to 180°.
        float start = -canvasAngle;
        Raylib.DrawRing(_centre, S(0.32f), S(0.44f), start, start + 270f, 36, c);
        float a = start * MathF.PI / 180f;
        // Rounds the arc's start: 0.38 is the middle of the band and 0.06 half its thickness. The
        // second disc does the same at the far end.
        Raylib.DrawCircleV(_centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * S(0.38f), S(0.06f), c);
        a = (start + 270f) * MathF.PI / 180f;
        Raylib.DrawCircleV(_centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * S(0.38f), S(0.06f), c);
    }

    private static void Offline(Raylib_cs.Color c)
    {
        Raylib.DrawCircleV(P(-0.18f, 0.04f), S(0.19f), c);
        Raylib.DrawCircleV(P(0.05f, -0.09f), S(0.25f), c);
        Raylib.DrawCircleV(P(0.27f, 0.07f), S(0.16f), c);
        // Fills the cloud's flat base: the box and both outer discs reach down to y = 0.23.
        Box(-0.18f, 0.04f, 0.45f, 0.19f, 0f, c);
        // The slash, cut out of the cloud by a light gap.
        var gap = new Raylib_cs.Color((byte)253, (byte)247, (byte)240, (byte)255);
        // The wide line must come first; the 0.08 slash on top leaves 0.04 of gap colour on either
        // side.
        Line(P(-0.36f, -0.36f), P(0.38f, 0.38f), 0.16f, gap);
        Line(P(-0.36f, -0.36f), P(0.38f, 0.38f), 0.08f, c);
    }
}
