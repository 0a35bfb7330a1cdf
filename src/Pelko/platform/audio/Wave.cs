namespace Pelko.Platform.Audio;

/// <summary>Oscillator shapes over a phase in 0..1.</summary>
public static class Wave
{
    /// <summary>Moves an oscillator's phase on by `dt` of a cycle, wrapping it back into 0..1.</summary>
    public static void Advance(ref double phase, float dt)
    {
        phase += dt;
        if (phase >= 1) phase -= 1;
    }

    public static float Triangle(float p) => 1f - 4f * MathF.Abs(p - 0.5f);

    // Band-limited saw and pulse: the step is smoothed over one sample either side (poly-BLEP),
    // which keeps the high notes from aliasing into a whine.
    public static float Saw(float p, float dt) => 2f * p - 1f - Blep(p, dt);

    public static float Pulse(float p, float dt, float width)
    {
        float q = p - width; if (q < 0) q += 1f;
        // Less the duty cycle's offset, so narrow pulses don't push the mix off centre.
        return (p < width ? 1f : -1f) + Blep(p, dt) - Blep(q, dt) + 1f - 2f * width;
    }

    private static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}
