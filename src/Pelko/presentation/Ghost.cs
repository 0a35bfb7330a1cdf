using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>Keeps the run's clock and records where the runner is at every step (the trace a
/// daily best is kept with); in a daily run with a best of the day, moves the translucent
/// runner along that best's trace at the same time of its run, so it starts with you and
/// falls where it fell.</summary>
public sealed class Ghost : Behaviour
{
    /// <summary>How see-through the ghost is.</summary>
    internal const float Alpha = 0.42f;

    private static readonly Color _tint = new(0.78f, 0.9f, 1f, 1f);

    /// <summary>The run's time since the tap, in game seconds (held while the tutorial waits).</summary>
    public static float RunTime { get; set; }

    /// <summary>The current run's steps.</summary>
    public static readonly RunTrace Trace = new();

    private static int _cursor;

    internal static void ResetRun()
    {
        RunTime = 0f;
        Trace.Clear();
        _cursor = 0;
    }

    public override void Update()
    {
        int state = Global.GAME_STATE;
        if (state == Global.STATE_PREPARE || state == Global.STATE_GAMEPLAY)
        {
            RunTime += Time.DeltaTime;
            Record();
        }
        Follow();
    }

    /// <summary>One step of the trace: where the runner is now.</summary>
    internal static void Record()
    {
        var t = Global.character.Transform;
        Trace.Add(RunTime, t.Position, t.EulerAngles.Y);
    }

    private void Follow()
    {
        var trace = DailyPath.Ghost;
        var model = GameObject.ChildCount > 0 ? GameObject.GetChild(0) : null;
        if (!DailyPath.Active || trace == null || model == null || Global.GAME_STATE == Global.STATE_IDLE)
        {
            if (model != null && model.ActiveSelf) model.SetActive(false);
            return;
        }
        if (trace.Sample(RunTime, ref _cursor, out var position, out float yaw))
        {
            if (!model.ActiveSelf) model.SetActive(true);
            Transform.Position = position;
            Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        }
        else if (model.ActiveSelf)
        {
            // Past the end of its run: it has fallen out of sight.
            model.SetActive(false);
        }
    }

    /// <summary>Puts a see-through copy of a runner model on the ghost (between runs).</summary>
    internal static void Dress(SceneObject ghost, SceneObject template)
    {
        while (ghost.ChildCount > 0) SceneObject.Destroy(ghost.GetChild(0));
        var model = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        model.SetParent(ghost, true);
        model.Transform.LocalPosition = Character.ModelPlace;
        model.Transform.LocalScale = Character.ModelScale;
        model.Transform.LocalRotation = Quaternion.Identity;
        Fade(model);
        model.SetActive(false);
        model.GetComponent<Animator>()?.Play("Dash Forward In Place");
    }

    private static void Fade(SceneObject node)
    {
        var v = node.GetComponent<MeshVisual>();
        if (v != null)
        {
            v.Color = Mix(v.Color);
            if (v.TopColor.A > 0f) v.TopColor = Mix(v.TopColor);
            v.Sparkle = false;
        }
        for (int i = 0; i < node.ChildCount; i++) Fade(node.GetChild(i));
    }

    private static Color Mix(Color c) => new(
        (c.R + _tint.R * 2f) / 3f, (c.G + _tint.G * 2f) / 3f, (c.B + _tint.B * 2f) / 3f, Alpha * c.A);
}
