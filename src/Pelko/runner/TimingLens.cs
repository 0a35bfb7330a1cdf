using System.Globalization;
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>How a turn came against its corner. A corner's window is the stretch of the way
/// along which a turn lands the runner on the next piece: the width of that piece, measured
/// along the heading, centred on the piece's near edge. A turn's offset is how far the runner
/// stood from the window's middle when it turned, in milliseconds at the pace of that moment
/// (negative early, positive late).</summary>
public static class TimingLens
{
    /// <summary>Turns kept per run for the typical timing; a longer run keeps its first ones.</summary>
    public const int TurnsKept = 4096;

    private static readonly float[] _offsets = new float[TurnsKept];
    private static readonly float[] _halves = new float[TurnsKept];
    private static readonly float[] _scratch = new float[TurnsKept];

    /// <summary>Turns recorded this run.</summary>
    public static int Count { get; private set; }

    /// <summary>The piece the last turn went onto (null before the first turn of a start).</summary>
    private static SceneObject? _lastTarget;

    /// <summary>A new run (not a continued one): no turns yet.</summary>
    internal static void ResetRun()
    {
        Count = 0;
        _lastTarget = null;
    }

    /// <summary>Every start (a continued run starts from the start section again).</summary>
    internal static void ResetStart() => _lastTarget = null;

    public static float OffsetAt(int i) => _offsets[i];
    public static float HalfWindowAt(int i) => _halves[i];

    /// <summary>The heading's unit vector on the ground.</summary>
    internal static Vector3 Heading(int direction) =>
        direction == Global.DIRECTION_RIGHT ? Vector3.UnitX
        : direction == Global.DIRECTION_LEFT ? -Vector3.UnitX
        : Vector3.UnitZ;

    /// <summary>Called at each accepted turn, before the heading changes.</summary>
    internal static void NoteTurn(int headingBefore)
    {
        var target = NextTarget();
        if (target == null) return;
        var h = Heading(headingBefore);
        float speed = MathF.Max(1f, Global.playerSpeedOriginal);
        float along = Vector3.Dot(Global.character.Transform.Position, h) - Vector3.Dot(target.Transform.Position, h);
        float half = Tuning.PlatformHalfWidth * target.Transform.LocalScale.X;
        if (Count < TurnsKept)
        {
            _offsets[Count] = along / speed * 1000f;
            _halves[Count] = half / speed * 1000f;
            Count++;
        }
        _lastTarget = target;
    }

    /// <summary>The piece the runner turns onto next: the two pieces of the start section
    /// first, then the laid chain in order.</summary>
    internal static SceneObject? NextTarget() => PathPieces.After(_lastTarget);

    /// <summary>What ended the run, read at the fall.</summary>
    public readonly record struct Verdict(VerdictKind Kind, float Amount)
    {
        /// <summary>"62 ms late", "40 ms early", "no turn · 3.2 units past the corner".</summary>
        public string Text()
        {
            var c = CultureInfo.InvariantCulture;
            return Kind switch
            {
                VerdictKind.Early => MathF.Round(Amount).ToString("0", c) + " ms early",
                VerdictKind.Late => MathF.Round(Amount).ToString("0", c) + " ms late",
                VerdictKind.NoTurn => "no turn · " + Amount.ToString("0.0", c) + " units past the corner",
                _ => "",
            };
        }
    }

    public enum VerdictKind { None, Early, Late, NoTurn }

    /// <summary>The verdict at the moment of the fall: the last turn, when it was outside its
    /// corner's window, by how far beyond the nearer edge; otherwise the turn that never came,
    /// by how far the runner had run past the far edge of the next corner.</summary>
    public static Verdict Judge()
    {
        if (Count > 0 && _lastTarget != null)
        {
            float off = _offsets[Count - 1], half = _halves[Count - 1];
            if (off < -half) return new Verdict(VerdictKind.Early, -half - off);
            if (off > half) return new Verdict(VerdictKind.Late, off - half);
        }
        var next = NextTarget();
        if (next == null) return new Verdict(VerdictKind.None, 0f);
        var h = Heading(Global.playerDirection);
        float edge = Vector3.Dot(next.Transform.Position, h) + Tuning.PlatformHalfWidth * next.Transform.LocalScale.X;
        float past = Vector3.Dot(Global.character.Transform.Position, h) - edge;
        return new Verdict(VerdictKind.NoTurn, MathF.Max(0f, past));
    }

    /// <summary>The run's typical timing: the median offset and the spread (the middle half of
    /// the turns, from the lower to the upper quartile), in milliseconds.</summary>
    public static (float median, float lower, float upper, float halfWindow) Typical()
    {
        if (Count == 0) return (0f, 0f, 0f, 0f);
        Array.Copy(_offsets, _scratch, Count);
        Array.Sort(_scratch, 0, Count);
        float median = Quantile(0.5f), lower = Quantile(0.25f), upper = Quantile(0.75f);
        Array.Copy(_halves, _scratch, Count);
        Array.Sort(_scratch, 0, Count);
        return (median, lower, upper, Quantile(0.5f));
    }

    /// <summary>A quantile of the sorted scratch, between the two values around it.</summary>
    private static float Quantile(float q)
    {
        float pos = q * (Count - 1);
        int i = (int)MathF.Floor(pos);
        int j = Math.Min(Count - 1, i + 1);
        return _scratch[i] + (_scratch[j] - _scratch[i]) * (pos - i);
    }
}
