/*
 * Assembles the scene graph once, then supplies two behaviours that run every frame. Build creates
 * the roots in a deliberate order, because objects added earlier are updated earlier: the
 * controller, the stage and pools, the runner, and only then what follows the runner. Platforms,
 * gems and effects are made up front and left inactive in the pools. CameraFollow and BlobShadow
 * find their targets by the names "Player" and "Character", so renaming those objects here breaks
 * them.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>Builds the whole scene in code: the controller, the stage with its start section
/// and live containers, the recycle pools, the runner, the camera with its hints, the light,
/// the backdrop, the scenery, and every panel of the canvas.</summary>
public static class SceneBuilder
{
    /// <summary>
    /// The pool sizes. Build creates exactly this many of each kind, and the containers reserve
    /// four places more.
    /// </summary>
    public const int PlatformCount = 12;
    public const int GemCount = 6;
    public const int EffectCount = 6;

    /// <summary>
    /// Meant to run once per engine, since it adds a complete new set of roots on each call.
    /// </summary>
    public static void Build(Engine engine)
    {
        // The controller comes first, so it is updated first every frame.
        var game = engine.AddRoot(new SceneObject("Game"));
        // The character models are built here, before the Manager component is added.
        game.AddComponent(new Global { characters = Roster.Build() });
        var manager = game.AddComponent(new Manager
        {
            clips = new[] { SoundBank.HomeTune(), SoundBank.RunTune() },
        });
        // Starts silent; the loop is heard only once something raises the volume.
        game.AddComponent(new AudioSource { Loop = true, Volume = 0f });

        var stage = engine.AddRoot(new SceneObject("Stage"));
        // The live containers reserve as much room as the pools, so the whole stock fits on either
        // side. Both sets use the same three names and differ only in their parent, Stage or
        // Recycles.
        new SceneObject("Platforms", stage).ReserveChildren(PlatformCount + 4);
        new SceneObject("Gems", stage).ReserveChildren(GemCount + 4);
        new SceneObject("Effects", stage).ReserveChildren(EffectCount + 4);
        BuildStartSection(stage);

        var recycles = engine.AddRoot(new SceneObject("Recycles"));
        var poolPlatforms = new SceneObject("Platforms", recycles);
        var poolGems = new SceneObject("Gems", recycles);
        var poolEffects = new SceneObject("Effects", recycles);
        poolPlatforms.ReserveChildren(PlatformCount + 4);
        poolGems.ReserveChildren(GemCount + 4);
        poolEffects.ReserveChildren(EffectCount + 4);
        for (int i = 0; i < PlatformCount; i++)
        {
            var p = Platform("Platform", poolPlatforms, Palette.PlatformTop, Palette.PlatformSide);
            // Platforms are parked by scale, while gems and effects are parked by position. All
            // are switched off after being set up, so they start out of play.
            p.Transform.LocalScale = Manager.ParkedPlatformScale;
            p.SetActive(false);
        }
        for (int i = 0; i < GemCount; i++)
        {
            var g = GemObject(poolGems);
            g.Transform.Position = Manager.ParkedGemOrEffect;
            g.SetActive(false);
        }
        for (int i = 0; i < EffectCount; i++)
        {
            var e = new SceneObject("Effect", poolEffects);
            e.AddComponent(new ParticleEmitter());
            e.AddComponent(new Effect());
            e.Transform.Position = Manager.ParkedGemOrEffect;
            e.SetActive(false);
        }

        BuildRunner(engine);
        // The ghost of the day's best, after the runner so it follows this step's runner.
        engine.AddRoot(new SceneObject("Ghost")).AddComponent(new Ghost());
        // Added after the runner, so the camera follows where the runner is now and not where it
        // was a frame ago.
        BuildCamera(engine);

        var light = engine.AddRoot(new SceneObject("Light"));
        // Pitched down by 52 degrees and turned by 35, so the light falls at a slant.
        light.Transform.LocalRotation = MathUtil.Euler(52f, 35f, 0f);
        light.AddComponent(new Light { Color = Color.FromBytes(128, 255, 128, 0), Ambient = new Color(0.52f, 0.5f, 0.58f) });

        BuildScenery(engine);

        // The panels come last and receive the manager created above. The canvas is a child of the
        // stage.
        var canvas = new SceneObject("Canvas", stage);
        Panels.Build(canvas, manager);
    }

    /// <summary>A platform: a slab of 10 × 10 units (x from −5 to 5, z from 0 to 10) with its pivot
    /// at the middle of the near edge, the corner markers at the far corners, the centre marker
    /// in the middle, and a corner trigger across the near edge.</summary>
    internal static SceneObject Platform(string name, SceneObject parent, Color top, Color side)
    {
        // The pivot at the near edge makes chaining simple: scaling a platform in z lengthens it
        // away from its start, and the anchors scale along with it.
        var p = new SceneObject(name, parent);
        var anchors = new SceneObject("Anchors", p);
        new SceneObject("Top Left", anchors).Transform.LocalPosition = new Vector3(-5f, 0f, 10f);
        new SceneObject("Top Right", anchors).Transform.LocalPosition = new Vector3(5f, 0f, 10f);
        new SceneObject("Center", anchors).Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var slab = new SceneObject("Slab", p);
        // The box is 1.4 tall and centred at -0.7, so the walkable top is at height 0. The
        // collider below repeats the same numbers and must change with them.
        slab.AddComponent(new MeshVisual { Shape = MeshShape.Box, Center = new Vector3(0f, -0.7f, 5f), Size = new Vector3(10f, 1.4f, 10f), Color = side, TopColor = top });
        p.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.7f, 5f), Size = new Vector3(10f, 1.4f, 10f) });
        var cross = new SceneObject("Cross", p);
        // Covers z from 0 to 0.4 and height 0 to 2, so a runner on the surface passes through it
        // on entering the platform.
        cross.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1f, 0.2f), Size = new Vector3(10f, 2f, 0.4f) });
        return p;
    }

    /// <summary>The start section: the home pad, a right-turned piece and a straight one, so the
    /// first turn is to the right and the tutorial's two hints come first.</summary>
    private static void BuildStartSection(SceneObject stage)
    {
        var preset = new SceneObject("Preset", stage);
        // Scaled to 5 wide and 15 long, the pad covers x from -2.5 to 2.5 and z from -5 to 10.
        var pad = Platform("Platform X1", preset, Palette.StartTop, Palette.StartSide);
        pad.Transform.LocalPosition = new Vector3(0f, 0f, -5f);
        pad.Transform.LocalScale = new Vector3(0.5f, 1f, 1.5f);
        // The run begins on this pad, so it has no corner to report at its near edge.
        SceneObject.Destroy(pad.FindChild("Cross"));

        var x2 = Platform("Platform X2", preset, Palette.StartTop, Palette.StartSide);
        // A quarter turn makes the piece run along +x. It covers x from 2.5 to 17.5 and z from 5
        // to 10, starting flush with the pad's right side.
        x2.Transform.LocalPosition = new Vector3(2.5f, 0f, 7.5f);
        x2.Transform.LocalRotation = MathUtil.Euler(0f, 90f, 0f);
        x2.Transform.LocalScale = new Vector3(0.5f, 1f, 1.5f);

        var x3 = Platform("Platform X3", preset, Palette.StartTop, Palette.StartSide);
        // Covers x from 12.5 to 17.5 and z from 10 to 30, flush with the far side of the previous
        // piece at its end.
        x3.Transform.LocalPosition = new Vector3(15f, 0f, 10f);
        x3.Transform.LocalScale = new Vector3(0.5f, 1f, 2f);

        // Tutorial stops in the middle of the two corners of the start section.
        var right = new SceneObject("Turn Right", preset);
        // Both triggers lie on the centre lines where two pieces meet: (0, 7.5) for the right turn
        // and (15, 7.5) for the left. Each is thin along the direction of travel and 5 wide across
        // it, the full path width. If the pieces above move, these must move too.
        right.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1f, 7.5f), Size = new Vector3(5f, 2f, 0.4f) });
        var left = new SceneObject("Turn Left", preset);
        left.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(15f, 1f, 7.5f), Size = new Vector3(0.4f, 2f, 5f) });
    }

    /// <summary>
    /// The trigger is on the root, while the spin is on the child model, so neither the trigger nor
    /// the shadow turns with the gem.
    /// </summary>
    private static SceneObject GemObject(SceneObject parent)
    {
        var gem = new SceneObject("Gem Red", parent);
        gem.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.1f, 1.4f, 1.1f) });
        var model = new SceneObject("Gem Model", gem);
        // Turned so its own z axis points up: the spin is about the vertical.
        model.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
        // Because of the tilt, the 1.35 in z is the gem's height.
        model.AddComponent(new MeshVisual { Shape = MeshShape.Gem, Size = new Vector3(0.95f, 0.95f, 1.35f), Color = Palette.Gem, Sparkle = true });
        model.AddComponent(new Spinning());
        var shadow = new SceneObject("Gem Shadow", gem);
        // Lies 1.23 below the gem's centre, so the gem must be placed about that far above a
        // surface for the shadow to lie on it.
        shadow.Transform.LocalPosition = new Vector3(0f, -1.23f, 0f);
        shadow.AddComponent(new MeshVisual { Shape = MeshShape.Disc, Size = new Vector3(0.7f, 0.01f, 0.7f), Color = new Color(0.2f, 0.05f, 0.1f, 0.25f), Unlit = true });
        return gem;
    }

    private static void BuildRunner(Engine engine)
    {
        var player = engine.AddRoot(new SceneObject("Player"));
        var character = new SceneObject("Character", player);
        // The order of the sounds matters to whoever indexes them: score, gem, death.
        character.AddComponent(new Character { sfx = new[] { SoundBank.Score(), SoundBank.Gem(), SoundBank.Death() } });
        character.AddComponent(new Rigidbody { IsKinematic = true });
        // Spans height 0 to 1.2, which matches a model about 0.6 tall shown at scale 2.
        character.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0.6f, 0f), Size = new Vector3(0.6f, 1.2f, 0.6f) });
        character.AddComponent(new AudioSource());
        // A sibling of the character, not a child, so it doesn't inherit its scale or height;
        // BlobShadow sets both itself.
        var shadow = new SceneObject("Shadow", player);
        shadow.AddComponent(new MeshVisual { Shape = MeshShape.Disc, Size = new Vector3(0.9f, 0.01f, 0.9f), Color = new Color(0.15f, 0.08f, 0.2f, 0.3f), Unlit = true });
        shadow.AddComponent(new BlobShadow());
    }

    private static void BuildCamera(Engine engine)
    {
        var rig = engine.AddRoot(new SceneObject("Camera Rig"));
        // The rig carries the 45 degree heading and the ground position, the camera inside it only
        // the pitch and the distance.
        rig.Transform.LocalRotation = MathUtil.Euler(0f, 45f, 0f);
        rig.AddComponent(new CameraFollow());
        var cam = new SceneObject("Main Camera", rig);
        var camRot = MathUtil.Euler(38f, 0f, 0f);
        // Steps back 28 units along the tilted view and up 0.8, which gives about (0, 18.0, -22.1)
        // in the rig.
        var rest = Vector3.Transform(new Vector3(0f, 0f, -28f), camRot) + new Vector3(0f, 0.8f, 0f);
        cam.Transform.LocalPosition = rest;
        cam.Transform.LocalRotation = camRot;
        cam.AddComponent(new Camera
        {
            FieldOfView = Tuning.IdleFieldOfView,
            SkyTop = Palette.SkyTop,
            SkyBottom = Palette.SkyBottom,
            FogColor = Palette.Fog,
            FogStart = 70f,
            FogEnd = 360f,
        });
        // The punch at each corner: a quick nudge toward the runner and back.
        cam.AddComponent(new ClipPlayer
        {
            Clip = new AnimationClip("Camera Punch", 0.22f, (t, time) =>
            {
                float k = MathF.Sin(MathF.PI * Math.Clamp(time / 0.22f, 0f, 1f));
                // Writes an absolute position from rest, so repeated or interrupted punches cannot
                // add up. The nudge peaks at 0.9 units after 0.11 seconds. To move the camera for
                // good, change rest, because this clip overwrites the local position.
                t.LocalPosition = rest + Vector3.Transform(new Vector3(0f, 0f, 0.9f * k), camRot);
            }),
        });
        Hint(cam, "Tutorial Right", "Swipe Right", "SWIPE RIGHT", Hand.SweepStart(Hand.SlidesRight));
        Hint(cam, "Tutorial Left", "Swipe Left", "SWIPE LEFT", Hand.SweepStart(Hand.SlidesLeft));

        // The backdrop rides with the camera far below the path; each run moves it elsewhere.
        var grounds = new SceneObject("Grounds", rig);
        // Cancels the rig's 45 degrees, so the tiles line up with the world axes and the path.
        grounds.Transform.LocalRotation = MathUtil.Euler(0f, -45f, 0f);
        const int n = 9;
        const float pitch = 46f;
        for (int ix = 0; ix < n; ix++)
        {
            for (int iz = 0; iz < n; iz++)
            {
                var tile = new SceneObject("Ground Tile", grounds);
                // With n / 2 = 4, the offsets run from -4 to 4 pitches around -120, that is from
                // -304 to 64 on both axes.
                tile.Transform.LocalPosition = new Vector3((ix - n / 2) * pitch - 120f, 0f, (iz - n / 2) * pitch - 120f);
                // The parity of the index sum gives a checkerboard: (0, 0) is plain, while (0, 1)
                // is darkened.
                bool alt = ((ix + iz) & 1) == 0;
                tile.AddComponent(new MeshVisual
                {
                    Shape = MeshShape.Box,
                    Center = new Vector3(0f, -20f, 0f),
                    Size = new Vector3(pitch - 4f, 40f, pitch - 4f),
                    Color = alt ? Palette.Ground : Palette.Ground.Scaled(0.9f),
                    TopColor = alt ? Palette.GroundTop : Palette.GroundTop.Scaled(0.94f),
                });
                tile.AddComponent(new Ground());
            }
        }
    }

    /// <summary>
    /// Builds one swipe hint as a child of the camera, about 8 units in front of it, so it stays
    /// fixed on screen. It ends up inactive and has to be switched on when wanted.
    /// </summary>
    private static void Hint(SceneObject cam, string name, string handName, string caption, Vector3 handStart)
    {
        var hint = new SceneObject(name, cam);
        var label = new SceneObject("Caption", hint);
        label.Transform.LocalPosition = new Vector3(0f, 0.35f, 8f);
        label.AddComponent(new WorldLabel { Text = caption, FontSize = 64f, Color = Color.White, Plate = Palette.Plate });
        var track = new SceneObject("Track", hint);
        // Slightly farther away than the caption at 8.
        track.Transform.LocalPosition = new Vector3(0f, -1f, 8.2f);
        track.AddComponent(new MeshVisual { Shape = MeshShape.Box, Size = new Vector3(2.6f, 0.08f, 0.02f), Color = new Color(1f, 1f, 1f, 0.55f), Unlit = true });
        var hand = new SceneObject(handName, hint);
        hand.Transform.LocalPosition = handStart;
        hand.AddComponent(new Hand());
        // A small boxy pointing hand.
        Roster.Box(hand, "Palm", new Vector3(0f, -0.12f, 0f), new Vector3(0.28f, 0.26f, 0.08f), Color.White, unlit: true);
        Roster.Box(hand, "Finger", new Vector3(-0.06f, 0.08f, 0f), new Vector3(0.08f, 0.24f, 0.08f), Color.White, unlit: true);
        Roster.Box(hand, "Thumb", new Vector3(0.15f, -0.08f, 0f), new Vector3(0.08f, 0.12f, 0.08f), Color.White, unlit: true);
        Roster.Box(hand, "Cuff", new Vector3(0f, -0.3f, 0f), new Vector3(0.3f, 0.1f, 0.09f), Palette.Accent, unlit: true);
        hint.SetActive(false);
    }

    /// <summary>Floating islands and clouds around the start, for a little life and depth.</summary>
    private static void BuildScenery(Engine engine)
    {
        var scenery = engine.AddRoot(new SceneObject("Scenery"));
        var places = new (Vector3 at, float size, float speed)[]
        {
            (new Vector3(-9f, -6f, 6f), 2.2f, 0.012f), (new Vector3(8f, -9f, -6f), 3f, 0.01f),
            (new Vector3(-6f, -14f, 22f), 3.5f, 0.014f), (new Vector3(24f, -8f, 4f), 2.6f, 0.011f),
            (new Vector3(-14f, -4f, -8f), 1.6f, 0.009f),
        };
        // Each entry has its own float speed, so the islands don't bob in unison.
        foreach (var (at, size, speed) in places)
        {
            var island = new SceneObject("Island", scenery);
            island.Transform.LocalPosition = at;
            // Own z points up, so floating along z bobs it up and down.
            island.Transform.LocalRotation = MathUtil.Euler(-90f, 0f, 0f);
            // In the tilted frame the box reaches from z = -size / 2 up to 0, so the island's top
            // is at its origin.
            island.AddComponent(new MeshVisual { Shape = MeshShape.Box, Center = new Vector3(0f, 0f, -size * 0.25f), Size = new Vector3(size, size, size * 0.5f), Color = Palette.PlatformSide.Scaled(0.95f), TopColor = Palette.GroundTop });
            var tuft = new SceneObject("Tuft", island);
            // The tuft's half height is also size * 0.15, so it stands exactly on the island's
            // top. For size 3 it is a 0.9 cube centred 0.45 up.
            tuft.Transform.LocalPosition = new Vector3(size * 0.2f, 0f, size * 0.15f);
            tuft.AddComponent(new MeshVisual { Shape = MeshShape.Box, Size = new Vector3(size * 0.3f, size * 0.3f, size * 0.3f), Color = Palette.Ground });
            island.AddComponent(new AnimationScript
            {
                isAnimated = true, isRotating = true, isFloating = true,
                rotationAngle = new Vector3(0f, 0f, 1f), rotationSpeed = 6f,
                floatSpeed = speed, floatRate = 1.6f,
            });
        }
    }
}

/// <summary>Follows the anchor "Player" across the ground plane; snaps after a long jump (a new run).</summary>
internal sealed class CameraFollow : Behaviour
{
    /// <summary>
    /// Rate of the exponential approach. At 60 frames a second, 1 - exp(-5 / 60) closes about 8
    /// percent of the remaining gap per frame.
    /// </summary>
    public float Sharpness = 5f;
    /// <summary>How far ahead of the runner the camera looks, in units along its heading.</summary>
    public float Lead = 5f;
    private SceneObject? _target;
    private Vector3 _lastTarget;
    private Vector3 _ahead;
    private bool _seen;

    /// <summary>
    /// Smooths twice: first the look-ahead offset, then the rig's position toward the runner plus
    /// that offset. Height is kept at 0, so jumps and falls don't shake the view.
    /// </summary>
    public override void Update()
    {
        _target ??= SceneObject.FindOrNull("Player");
        if (_target == null) return;
        var p = _target.Transform.Position;
        float dt = Time.DeltaTime;
        // Look ahead along the way the runner goes, so the path to come is in view.
        if (_seen && dt > 0f)
        {
            var step = new Vector3(p.X - _lastTarget.X, 0f, p.Z - _lastTarget.Z);
            float len = step.Length();
            // A step under 0.0001 has no usable direction, and dividing by it could give NaN. One
            // of 20 or more is a relocation, not running. Both count as standing still, which lets
            // the lead fade away.
            var dir = len > 1e-4f && len < 20f ? step / len : Vector3.Zero;
            // The exponential factor makes the easing depend on elapsed time and not on the frame
            // rate.
            _ahead += (dir * Lead - _ahead) * (1f - MathF.Exp(-2.5f * dt));
        }
        // Stored before the snap below can return, so the next step is measured from the new
        // place.
        _lastTarget = p;
        _seen = true;
        var want = new Vector3(p.X, 0f, p.Z) + _ahead;
        var here = Transform.Position;
        // Compares squares to avoid a root: beyond 60 units the rig jumps straight to the runner
        // and drops the old lead, which belonged to the previous heading.
        if (Vector3.DistanceSquared(here, want) > 60f * 60f)
        {
            _ahead = Vector3.Zero;
            Transform.Position = new Vector3(p.X, 0f, p.Z);
            return;
        }
        float k = 1f - MathF.Exp(-Sharpness * dt);
        Transform.Position = here + (want - here) * k;
    }
}

/// <summary>A soft round shadow under the runner, on whatever platform is beneath it.</summary>
internal sealed class BlobShadow : Behaviour
{
    private SceneObject? _runner;
    private MeshVisual? _visual;

    /// <summary>
    /// Looks up its targets once and keeps them, then sets the opacity, position and size from the
    /// runner's current state.
    /// </summary>
    public override void Update()
    {
        _runner ??= SceneObject.FindOrNull("Character");
        _visual ??= GetComponent<MeshVisual>();
        if (_runner == null || _visual == null) return;
        var p = _runner.Transform.Position;
        // Asks from half a unit above the feet, so a surface level with them still counts. NaN is
        // taken to mean that nothing is beneath.
        float top = Engine.Current!.Physics.SupportHeight(p.X, p.Z, p.Y + 0.5f);
        // Hidden over a gap, once the runner has sunk below -0.8, or when it has shrunk to almost
        // nothing.
        bool show = !float.IsNaN(top) && p.Y > -0.8f && _runner.Transform.LocalScale.X > 0.05f;
        // Fades with height: 0.3 on the ground, 0.18 one unit up, and 0.06 from two units on.
        _visual.Color.A = show ? 0.3f * Math.Clamp(1f - (p.Y - top) * 0.4f, 0.2f, 1f) : 0f;
        // The 0.015 keeps the disc from flickering against the platform's top. NaN is replaced by
        // 0 here, so it never gets into the transform even while the shadow is hidden.
        Transform.Position = new Vector3(p.X, (float.IsNaN(top) ? 0f : top) + 0.015f, p.Z);
        // Follows the runner as it shrinks but never grows past full size.
        float s = Math.Clamp(_runner.Transform.LocalScale.X, 0f, 1f);
        Transform.LocalScale = new Vector3(s, 1f, s);
    }
}
