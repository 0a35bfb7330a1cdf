/*
 * Filters one sample per call, carrying _ic1 and _ic2 between calls; Set must run first and can
 * run again mid-signal, as it leaves that state alone.
 */
namespace Pelko.Platform.Audio;

/// <summary>Two-pole state-variable filter (trapezoidal form, stable while the cutoff moves).</summary>
public struct Svf
{
    private float _g, _k, _a1, _a2, _a3, _ic1, _ic2, _v1, _v2, _v0;

    public void Set(float cutoff, float q)
    {
        // The cap, 19845 Hz, keeps the tangent short of its pole at half the sample rate.
        _g = MathF.Tan(MathF.PI * MathF.Min(cutoff, Synth.SampleRate * 0.45f) / Synth.SampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    private void Step(float x)
    {
        _v0 = x;
        float v3 = x - _ic2;
        _v1 = _a1 * _ic1 + _a2 * v3;
        _v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * _v1 - _ic1;
        _ic2 = 2f * _v2 - _ic2;
    }

    /// <summary>
    /// Each call advances the state, so take only one output per sample.
    /// </summary>
    public float Low(float x) { Step(x); return _v2; }
    public float Band(float x) { Step(x); return _v1; }
    public float High(float x) { Step(x); return _v0 - _k * _v1 - _v2; }
}
