/*
 * Builds six box-figure characters and poses them procedurally, without stored animation data.
 * Roster.Build calls one builder per character; these call Model for the shared skeleton and then
 * hang extra boxes on the head or body bone. Bone records each joint's position in a BoneRest, and
 * BoxyRig.Pose later adds its offsets to that record, so a pose depends only on the state and the
 * time, not on the previous frame. All models share one BoxyRig instance, whose cached bones
 * belong to the model posed last. The bone names tie the two halves together and must match
 * exactly.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>The rest pose of a bone, which the rig animates around.</summary>
internal sealed class BoneRest : Component
{
    public Vector3 Position;
    /// <summary>
    /// Bone fills in only Position, so the bones built here rest unrotated and a pose's rotation is
    /// the bone's whole local rotation.
    /// </summary>
    public Quaternion Rotation = Quaternion.Identity;
}

/// <summary>The procedural rig of the boxy characters: bones are the model's direct children
/// "Body", "Head", "Arm L", "Arm R", "Leg L", "Leg R".</summary>
internal sealed class BoxyRig : IAnimationRig
{
    /// <summary>
    /// One instance serves all models, so the cache below is shared too: posing two models in turn
    /// refills it at each switch.
    /// </summary>
    public static readonly BoxyRig Instance = new();

    /// <summary>
    /// Keep this list equal to the cases in Pose. A state without a case there leaves the offsets
    /// at zero, which puts the model in its rest pose.
    /// </summary>
    public bool HasState(string state) =>
        state is "Hi" or "Jump W Root" or "Dash Forward In Place" or "Take Damage";

    /// <summary>
    /// The order is a contract: Pose addresses bones by these indices, 0 for the body up to 5 for
    /// the right leg.
    /// </summary>
    private static readonly string[] _boneNames = { "Body", "Head", "Arm L", "Arm R", "Leg L", "Leg R" };

    // The bones of the model posed last, with their rest poses: a run poses one model every
    // frame, and finding six children by name and their rests each time was most of the work.
    // Posing runs on the frame thread only, like the rest of the engine.
    private SceneObject? _model;
    private readonly SceneObject?[] _bones = new SceneObject?[6];
    private readonly BoneRest?[] _rests = new BoneRest?[6];

    /// <summary>
    /// Makes the cache describe this model. The same model passes after six cheap checks; a
    /// different one, or one whose bones were renamed, moved or added, triggers a full lookup.
    /// Rests are fetched only along with the bones, so swapping a BoneRest on an unchanged bone
    /// goes unnoticed.
    /// </summary>
    private void Find(SceneObject model)
    {
        bool same = _model == model;
        for (int i = 0; same && i < _bones.Length; i++)
        {
            // Still the model's own, under the name it had.
            var bone = _bones[i];
            // A bone that was missing must still be missing, otherwise one added later would never
            // be picked up.
            same = bone == null ? model.FindChildOrNull(_boneNames[i]) == null : bone.Parent == model && bone.Name == _boneNames[i];
        }
        if (same) return;
        _model = model;
        for (int i = 0; i < _bones.Length; i++)
        {
            _bones[i] = model.FindChildOrNull(_boneNames[i]);
            _rests[i] = _bones[i]?.GetComponent<BoneRest>();
        }
    }

    /// <summary>
    /// Turns a state and the seconds spent in it into angles in degrees and offsets in model units,
    /// then writes them to the six bones. It keeps no time of its own, so the same t gives the same
    /// pose.
    /// </summary>
    public void Pose(SceneObject model, string state, float t)
    {
        Find(model);
        float bob = 0f, lean = 0f, headTilt = 0f;
        float armLx = 0f, armRx = 0f, armLz = 0f, armRz = 0f, legLx = 0f, legRx = 0f;
        float lift = 0f, squash = 1f;
        switch (state)
        {
            // The wave fades between t = 1.6 and 1.85: at 1.7 its weight is 1 - 0.1 * 4 = 0.6.
            // While at full weight the right arm swings between 125 and 175 degrees. The bob is
            // not weighted, so breathing goes on afterwards.
            case "Hi":
            {
                // A cheerful wave for a second and a half, then a calm breath.
                float wave = t < 1.6f ? 1f : MathF.Max(0f, 1f - (t - 1.6f) * 4f);
                armRz = (150f + 25f * MathF.Sin(t * 14f)) * wave;
                headTilt = 8f * MathF.Sin(t * 7f) * wave;
                bob = 0.012f * MathF.Sin(t * 3f);
                break;
            }
            case "Jump W Root":
            {
                // The half sine starts and ends at zero and peaks at t = 0.25 with a lift of 0.16.
                // Clamping u keeps the model grounded if the state outlasts half a second.
                float u = Math.Clamp(t / 0.5f, 0f, 1f);
                lift = 0.16f * MathF.Sin(MathF.PI * u);
                // A short take-off squash: the height falls to 0.88 at t = 0.06 and is back to 1
                // from t = 0.12 on.
                squash = 1f - 0.12f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.12f, 0f, 1f)) * (t < 0.12f ? 1f : 0f);
                armLz = -60f * MathF.Sin(MathF.PI * u);
                armRz = 60f * MathF.Sin(MathF.PI * u);
                legLx = -25f * MathF.Sin(MathF.PI * u);
                legRx = -25f * MathF.Sin(MathF.PI * u);
                break;
            }
            case "Dash Forward In Place":
            {
                // One sine drives all four limbs. The legs have opposite signs, and each arm
                // opposes the leg on its own side, as in a real run. A full stride takes 2π / 15,
                // about 0.42 seconds.
                float s = MathF.Sin(t * 15f);
                legLx = 40f * s;
                legRx = -40f * s;
                armLx = -45f * s;
                armRx = 45f * s;
                // Cosine is largest where the sine is zero, so the body is highest as the legs
                // pass each other and lowest at full stride, twice per stride.
                bob = 0.025f * MathF.Abs(MathF.Cos(t * 15f));
                lean = 10f;
                break;
            }
            case "Take Damage":
            {
                // Reaches the final sprawl at 0.35 seconds and holds it, since u stays at 1.
                float u = Math.Clamp(t / 0.35f, 0f, 1f);
                lean = -35f * u;
                armLz = -150f * u;
                armRz = 150f * u;
                legLx = -30f * u;
                legRx = 20f * u;
                // The shake fades with 1 - u, so the head is still once the fall is complete.
                headTilt = 20f * MathF.Sin(t * 20f) * (1f - u);
                break;
            }
        }
        // The bones are siblings, not a chain, so a leaning body does not carry the head and arms
        // along. The lean is therefore multiplied into each of them, outside their own rotation.
        var leanRot = MathUtil.Euler(lean, 0f, 0f);
        Place(0, new Vector3(0f, bob + lift, 0f), leanRot, squash);
        Place(1, new Vector3(0f, bob + lift, 0f), leanRot * MathUtil.Euler(0f, 0f, headTilt), 1f);
        Place(2, new Vector3(0f, bob + lift, 0f), leanRot * MathUtil.Euler(armLx, 0f, armLz), 1f);
        Place(3, new Vector3(0f, bob + lift, 0f), leanRot * MathUtil.Euler(armRx, 0f, armRz), 1f);
        // The legs get neither bob nor lean, which keeps the feet planted while the upper body
        // moves; only a jump's lift raises them.
        Place(4, new Vector3(0f, lift, 0f), MathUtil.Euler(legLx, 0f, 0f), 1f);
        Place(5, new Vector3(0f, lift, 0f), MathUtil.Euler(legRx, 0f, 0f), 1f);
    }

    /// <summary>
    /// Overwrites position, rotation and scale from the rest pose instead of adding to the current
    /// values, so nothing drifts over time. The squash must be above zero because it is divided by.
    /// </summary>
    private void Place(int index, Vector3 offset, Quaternion rot, float squash)
    {
        var bone = _bones[index];
        var rest = _rests[index];
        // A model may lack a bone, or a bone its rest; that part is then left as it is.
        if (bone == null || rest == null) return;
        bone.Transform.LocalPosition = rest.Position + offset;
        bone.Transform.LocalRotation = rest.Rotation * rot;
        // Widening by 1 / sqrt(squash) on two axes keeps the volume: at 0.88 the sides grow to
        // about 1.066, and 1.066 * 1.066 * 0.88 is 1.
        bone.Transform.LocalScale = new Vector3(1f / MathF.Sqrt(squash), squash, 1f / MathF.Sqrt(squash));
    }
}

/// <summary>The roster of runner models: small hierarchies of coloured boxes, one silhouette,
/// palette and face each. Model units: about 0.6 tall; the runner shows them at scale 2.</summary>
internal static class Roster
{
    /// <summary>
    /// Creates fresh objects on each call. The position in this array is the character's index for
    /// whoever holds the result.
    /// </summary>
    public static SceneObject[] Build()
    {
        return new[]
        {
            Devil(), Frog(), Panda(), Robot(), Chick(), Ghost(),
        };
    }

    private sealed class Look
    {
        /// <summary>
        /// Face is the colour of the eye boxes, not of the head. The first four colours have no
        /// initialiser here, so a new character must set them.
        /// </summary>
        public Color Body, Belly, Limbs, Head, Face = Color.White, Pupil = Palette.Ink, Mouth = Palette.Ink;
        public float HeadSize = 0.3f, BodyWidth = 0.3f, BodyHeight = 0.2f, EyeSize = 0.07f, EyeGap = 0.075f;
    }

    /// <summary>
    /// Builds the skeleton and the parts all characters share. The head and body are handed out so
    /// that callers can attach extras that move with those bones.
    /// </summary>
    private static SceneObject Model(string name, Look look, out SceneObject head, out SceneObject body)
    {
        var model = new SceneObject(name);
        model.AddComponent(new Animator { Rig = BoxyRig.Instance });
        // Pivots at the joints: a bone's origin is where it turns.
        var legL = Bone(model, "Leg L", new Vector3(-0.07f, 0.1f, 0f));
        var legR = Bone(model, "Leg R", new Vector3(0.07f, 0.1f, 0f));
        // The leg pivots at 0.1 and the foot is a 0.1 tall box centred 0.05 below it, so the sole
        // rests at height 0.
        Box(legL, "Foot", new Vector3(0f, -0.05f, 0.005f), new Vector3(0.09f, 0.1f, 0.11f), look.Limbs);
        Box(legR, "Foot", new Vector3(0f, -0.05f, 0.005f), new Vector3(0.09f, 0.1f, 0.11f), look.Limbs);
        body = Bone(model, "Body", new Vector3(0f, 0.1f, 0f));
        Box(body, "Torso", new Vector3(0f, look.BodyHeight * 0.5f, 0f), new Vector3(look.BodyWidth, look.BodyHeight, look.BodyWidth * 0.8f), look.Body);
        // The extra 0.002 pushes the thin plate just out of the torso's front, so the two surfaces
        // don't coincide and flicker.
        Box(body, "Belly", new Vector3(0f, look.BodyHeight * 0.45f, look.BodyWidth * 0.4f + 0.002f), new Vector3(look.BodyWidth * 0.6f, look.BodyHeight * 0.6f, 0.01f), look.Belly);
        // With the default height of 0.2 the shoulder is at 0.1 + 0.17 = 0.27, slightly below the
        // neck at 0.3. The arm's 0.03 side offset is half a hand's width, so the hand touches the
        // torso's side.
        float shoulder = 0.1f + look.BodyHeight * 0.85f;
        var armL = Bone(model, "Arm L", new Vector3(-look.BodyWidth * 0.5f - 0.03f, shoulder, 0f));
        var armR = Bone(model, "Arm R", new Vector3(look.BodyWidth * 0.5f + 0.03f, shoulder, 0f));
        Box(armL, "Hand", new Vector3(0f, -0.07f, 0f), new Vector3(0.06f, 0.15f, 0.07f), look.Limbs);
        Box(armR, "Hand", new Vector3(0f, -0.07f, 0f), new Vector3(0.06f, 0.15f, 0.07f), look.Limbs);
        head = Bone(model, "Head", new Vector3(0f, 0.1f + look.BodyHeight, 0f));
        float hs = look.HeadSize;
        Box(head, "Skull", new Vector3(0f, hs * 0.5f, 0f), new Vector3(hs, hs * 0.9f, hs), look.Head);
        // The face looks along +z, the way the runner runs.
        float fz = hs * 0.5f + 0.004f;
        float ey = hs * 0.55f;
        Box(head, "Eye L", new Vector3(-look.EyeGap, ey, fz), new Vector3(look.EyeSize, look.EyeSize * 1.15f, 0.01f), look.Face, unlit: true);
        Box(head, "Eye R", new Vector3(look.EyeGap, ey, fz), new Vector3(look.EyeSize, look.EyeSize * 1.15f, 0.01f), look.Face, unlit: true);
        // Pupils stand 0.006 in front of the eyes so they aren't hidden inside them. Both shift by
        // +0.01 in x, so the gaze goes to one side instead of crossing.
        Box(head, "Pupil L", new Vector3(-look.EyeGap + 0.01f, ey - 0.008f, fz + 0.006f), new Vector3(look.EyeSize * 0.5f, look.EyeSize * 0.6f, 0.01f), look.Pupil, unlit: true);
        Box(head, "Pupil R", new Vector3(look.EyeGap + 0.01f, ey - 0.008f, fz + 0.006f), new Vector3(look.EyeSize * 0.5f, look.EyeSize * 0.6f, 0.01f), look.Pupil, unlit: true);
        Box(head, "Mouth", new Vector3(0f, hs * 0.28f, fz), new Vector3(hs * 0.28f, 0.025f, 0.01f), look.Mouth, unlit: true);
        return model;
    }

    private static SceneObject Devil()
    {
        var look = new Look { Body = Color.Hex(0xE8313F), Belly = Color.Hex(0xFF8A7A), Limbs = Color.Hex(0xB81E2E), Head = Color.Hex(0xF0414C), Mouth = Color.Hex(0x5A0D18) };
        var m = Model("Boximon Devil", look, out var head, out var body);
        Box(head, "Horn L", new Vector3(-0.1f, 0.3f, 0f), new Vector3(0.05f, 0.09f, 0.05f), Color.Hex(0xFFE9C9));
        Box(head, "Horn R", new Vector3(0.1f, 0.3f, 0f), new Vector3(0.05f, 0.09f, 0.05f), Color.Hex(0xFFE9C9));
        Box(body, "Tail", new Vector3(0f, 0.05f, -0.14f), new Vector3(0.035f, 0.035f, 0.1f), look.Limbs);
        Box(body, "Tail Tip", new Vector3(0f, 0.07f, -0.2f), new Vector3(0.06f, 0.06f, 0.04f), look.Limbs);
        return m;
    }

    private static SceneObject Frog()
    {
        var look = new Look { Body = Color.Hex(0x4CC94F), Belly = Color.Hex(0xD6F5A6), Limbs = Color.Hex(0x2E9E3C), Head = Color.Hex(0x57D65A), HeadSize = 0.32f, BodyWidth = 0.34f, EyeGap = 0.09f };
        var m = Model("Frog", look, out var head, out _);
        // Eyes sit on top of the head.
        Box(head, "Bulge L", new Vector3(-0.09f, 0.3f, 0.05f), new Vector3(0.1f, 0.08f, 0.1f), look.Head);
        // The bulges share the ±0.09 of EyeGap, so they sit right above the eyes, which Model
        // keeps on the front of the skull.
        Box(head, "Bulge R", new Vector3(0.09f, 0.3f, 0.05f), new Vector3(0.1f, 0.08f, 0.1f), look.Head);
        Box(head, "Cheek L", new Vector3(-0.12f, 0.1f, 0.165f), new Vector3(0.04f, 0.03f, 0.01f), Color.Hex(0xFF9EAE), unlit: true);
        Box(head, "Cheek R", new Vector3(0.12f, 0.1f, 0.165f), new Vector3(0.04f, 0.03f, 0.01f), Color.Hex(0xFF9EAE), unlit: true);
        return m;
    }

    private static SceneObject Panda()
    {
        // Dark Face with a white Pupil inverts the usual eye and gives the panda its patches.
        var look = new Look { Body = Color.Hex(0xF7F7F2), Belly = Color.Hex(0xFFFFFF), Limbs = Color.Hex(0x2A2A33), Head = Color.Hex(0xFBFBF7), Face = Color.Hex(0x2A2A33), Pupil = Color.White };
        var m = Model("Panda", look, out var head, out _);
        Box(head, "Ear L", new Vector3(-0.12f, 0.29f, 0f), new Vector3(0.08f, 0.08f, 0.05f), look.Limbs);
        Box(head, "Ear R", new Vector3(0.12f, 0.29f, 0f), new Vector3(0.08f, 0.08f, 0.05f), look.Limbs);
        Box(head, "Nose", new Vector3(0f, 0.12f, 0.156f), new Vector3(0.05f, 0.035f, 0.012f), look.Limbs, unlit: true);
        return m;
    }

    private static SceneObject Robot()
    {
        var look = new Look { Body = Color.Hex(0x9FB3C8), Belly = Color.Hex(0x4A90E2), Limbs = Color.Hex(0x5F7389), Head = Color.Hex(0xB8C9DA), Face = Color.Hex(0x7CF5FF), Pupil = Color.Hex(0x0C3D66), Mouth = Color.Hex(0x28374A), HeadSize = 0.28f, BodyWidth = 0.32f, BodyHeight = 0.22f };
        var m = Model("Robot", look, out var head, out _);
        Box(head, "Antenna", new Vector3(0f, 0.31f, 0f), new Vector3(0.02f, 0.08f, 0.02f), look.Limbs);
        Box(head, "Bulb", new Vector3(0f, 0.36f, 0f), new Vector3(0.05f, 0.05f, 0.05f), Color.Hex(0xFF4D4D), unlit: true);
        Box(head, "Bolt L", new Vector3(-0.15f, 0.13f, 0f), new Vector3(0.03f, 0.06f, 0.06f), look.Limbs);
        Box(head, "Bolt R", new Vector3(0.15f, 0.13f, 0f), new Vector3(0.03f, 0.06f, 0.06f), look.Limbs);
        return m;
    }

    private static SceneObject Chick()
    {
        var look = new Look { Body = Color.Hex(0xFFD23F), Belly = Color.Hex(0xFFF0A6), Limbs = Color.Hex(0xFF9F1C), Head = Color.Hex(0xFFDA55), HeadSize = 0.3f, BodyWidth = 0.3f };
        var m = Model("Chick", look, out var head, out var body);
        // The beak reaches from 0.14 to 0.2 in z, so its root is sunk into the skull, whose front
        // is at 0.15.
        Box(head, "Beak", new Vector3(0f, 0.12f, 0.17f), new Vector3(0.08f, 0.05f, 0.06f), look.Limbs);
        Box(head, "Tuft", new Vector3(0f, 0.3f, 0.02f), new Vector3(0.03f, 0.06f, 0.08f), look.Limbs);
        // Wings hang on the body, not the arms, so they lean with the torso but don't swing in a
        // run.
        Box(body, "Wing L", new Vector3(-0.17f, 0.1f, 0f), new Vector3(0.03f, 0.1f, 0.14f), Color.Hex(0xF2B705));
        Box(body, "Wing R", new Vector3(0.17f, 0.1f, 0f), new Vector3(0.03f, 0.1f, 0.14f), Color.Hex(0xF2B705));
        return m;
    }

    private static SceneObject Ghost()
    {
        var look = new Look { Body = Color.Hex(0xC9B8FF), Belly = Color.Hex(0xE6DDFF), Limbs = Color.Hex(0xA894F0), Head = Color.Hex(0xD6C9FF), Face = Color.Hex(0x2B2340), Pupil = Color.White, Mouth = Color.Hex(0x2B2340), EyeSize = 0.08f };
        var m = Model("Ghost", look, out var head, out var body);
        // Being on the body bone, the hem also follows its squash.
        Box(body, "Hem 1", new Vector3(-0.1f, -0.02f, 0.1f), new Vector3(0.08f, 0.05f, 0.06f), look.Body);
        Box(body, "Hem 2", new Vector3(0.1f, -0.02f, 0.1f), new Vector3(0.08f, 0.05f, 0.06f), look.Body);
        Box(head, "Blush L", new Vector3(-0.11f, 0.11f, 0.155f), new Vector3(0.04f, 0.025f, 0.01f), Color.Hex(0xFF9EC4), unlit: true);
        Box(head, "Blush R", new Vector3(0.11f, 0.11f, 0.155f), new Vector3(0.04f, 0.025f, 0.01f), Color.Hex(0xFF9EC4), unlit: true);
        return m;
    }

    /// <summary>
    /// Stores the same point as the current position and as the rest. Without the BoneRest, Place
    /// would skip this bone and it would never animate.
    /// </summary>
    private static SceneObject Bone(SceneObject model, string name, Vector3 at)
    {
        var bone = new SceneObject(name, model);
        bone.Transform.LocalPosition = at;
        bone.AddComponent(new BoneRest { Position = at });
        return bone;
    }

    /// <summary>
    /// Adds a visual only, with no collider. The size goes into the mesh, not the transform's
    /// scale, so children of a box would not be stretched.
    /// </summary>
    internal static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Color color, bool unlit = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshVisual { Shape = MeshShape.Box, Size = size, Color = color, Unlit = unlit });
        return o;
    }
}
