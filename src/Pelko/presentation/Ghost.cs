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

    private static readonly Color Tint = new(0.78f, 0.9f, 1f, 1f);

    /// <summary>The run's time since the tap, in game seconds (held while the tutorial waits).</summary>
    public static float RunTime;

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
            RunTime += Time.deltaTime;
            Record();
        }
        Follow();
    }

    /// <summary>One step of the trace: where the runner is now.</summary>
    internal static void Record()
    {
        var t = Global.character.transform;
        Trace.Add(RunTime, t.position, t.eulerAngles.Y);
    }

    private void Follow()
    {
        var trace = DailyPath.Ghost;
        var model = gameObject.childCount > 0 ? gameObject.GetChild(0) : null;
        if (!DailyPath.Active || trace == null || model == null || Global.GAME_STATE == Global.STATE_IDLE)
        {
            if (model != null && model.activeSelf) model.SetActive(false);
            return;
        }
        if (trace.Sample(RunTime, ref _cursor, out var position, out float yaw))
        {
            if (!model.activeSelf) model.SetActive(true);
            transform.position = position;
            transform.rotation = MathUtil.Euler(0f, yaw, 0f);
        }
        else if (model.activeSelf)
        {
            // Past the end of its run: it has fallen out of sight.
            model.SetActive(false);
        }
    }

    /// <summary>Puts a see-through copy of a runner model on the ghost (between runs).</summary>
    internal static void Dress(SceneObject ghost, SceneObject template)
    {
        while (ghost.childCount > 0) SceneObject.Destroy(ghost.GetChild(0));
        var model = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        model.SetParent(ghost, true);
        model.transform.localPosition = Character.ModelPlace;
        model.transform.localScale = Character.ModelScale;
        model.transform.localRotation = Quaternion.Identity;
        Fade(model);
        model.SetActive(false);
        model.GetComponent<Animator>()?.Play("Dash Forward In Place");
    }

    private static void Fade(SceneObject node)
    {
        var v = node.GetComponent<MeshVisual>();
        if (v != null)
        {
            v.color = Mix(v.color);
            if (v.topColor.a > 0f) v.topColor = Mix(v.topColor);
            v.sparkle = false;
        }
        for (int i = 0; i < node.childCount; i++) Fade(node.GetChild(i));
    }

    private static Color Mix(Color c) => new(
        (c.r + Tint.r * 2f) / 3f, (c.g + Tint.g * 2f) / 3f, (c.b + Tint.b * 2f) / 3f, Alpha * c.a);
}
