using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pelko;

/// <summary>Where a runner was at each step of a run: the run's time, the position and the yaw,
/// in step order. A daily run is recorded into one (room for <see cref="Capacity"/> steps, made
/// once, so recording never allocates); the day's best comes back as one for the ghost.</summary>
public sealed class RunTrace
{
    /// <summary>Twenty minutes of steps at 60 a second; a longer run's ghost stops there.</summary>
    public const int Capacity = 72000;

    private readonly float[] _t;
    private readonly Vector3[] _p;
    private readonly float[] _yaw;

    public RunTrace(int capacity = Capacity)
    {
        _t = new float[capacity];
        _p = new Vector3[capacity];
        _yaw = new float[capacity];
    }

    public int Count { get; private set; }

    /// <summary>The run's time of the last step recorded.</summary>
    public float Duration => Count == 0 ? 0f : _t[Count - 1];

    public void Clear() => Count = 0;

    public void Add(float time, Vector3 position, float yaw)
    {
        if (Count == _t.Length) return;
        _t[Count] = time;
        _p[Count] = position;
        _yaw[Count] = yaw;
        Count++;
    }

    public float TimeAt(int i) => _t[i];
    public Vector3 PositionAt(int i) => _p[i];

    /// <summary>Where the runner was at a time of the run, between the two steps around it;
    /// false once the time is past the last step (the run had ended there).</summary>
    public bool Sample(float time, ref int cursor, out Vector3 position, out float yaw)
    {
        position = default;
        yaw = 0f;
        if (Count == 0 || time > _t[Count - 1]) return false;
        if (cursor < 0 || cursor >= Count || _t[cursor] > time) cursor = 0;
        while (cursor + 1 < Count && _t[cursor + 1] <= time) cursor++;
        int i = cursor;
        if (i + 1 >= Count || time <= _t[i])
        {
            position = _p[i];
            yaw = _yaw[i];
            return true;
        }
        float span = _t[i + 1] - _t[i];
        float k = span > 0f ? (time - _t[i]) / span : 0f;
        position = Vector3.Lerp(_p[i], _p[i + 1], k);
        // The short way round: from 355° to 5° is ten degrees, not three hundred and fifty.
        float turn = ((_yaw[i + 1] - _yaw[i]) % 360f + 540f) % 360f - 180f;
        yaw = _yaw[i] + turn * k;
        return true;
    }

    /// <summary>The trace as text: a sample per step, "time x y z yaw", separated by ';'.</summary>
    public string Format()
    {
        var b = new StringBuilder(Count * 32);
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) b.Append(';');
            b.Append(_t[i].ToString("0.####", c)).Append(' ')
             .Append(_p[i].X.ToString("0.###", c)).Append(' ')
             .Append(_p[i].Y.ToString("0.###", c)).Append(' ')
             .Append(_p[i].Z.ToString("0.###", c)).Append(' ')
             .Append(_yaw[i].ToString("0.#", c));
        }
        return b.ToString();
    }

    /// <summary>Reads a trace written by <see cref="Format"/>; null when the text is not one
    /// (a damaged file gives no ghost rather than a wrong one).</summary>
    public static RunTrace? Parse(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return null;
        int n = 1;
        foreach (char ch in text) if (ch == ';') n++;
        if (n > Capacity) return null;
        var trace = new RunTrace(n);
        Span<float> v = stackalloc float[5];
        float last = float.NegativeInfinity;
        foreach (var range in text.Split(';'))
        {
            var sample = text[range];
            int k = 0;
            foreach (var part in sample.Split(' '))
            {
                if (k == 5 || !float.TryParse(sample[part], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k])) return null;
                k++;
            }
            if (k != 5 || v[0] < last) return null;
            last = v[0];
            trace.Add(v[0], new Vector3(v[1], v[2], v[3]), v[4]);
        }
        return trace;
    }
}
