using static Pelko.Platform.Audio.Synth;
using static Pelko.Platform.Audio.Wave;

namespace Pelko.Platform.Audio;

/// <summary>An instrument: renders one note of `frequency` Hz held for `gate` seconds, with its
/// release after. `seed` picks the noise or start phase of voices that have one; the others
/// ignore it, as the drums ignore pitch.</summary>
public abstract record Voice
{
    public abstract float[] Render(float frequency, float gate, int seed);
}

/// <summary>Electric-piano bell: FM with a 1:1 modulator whose index dies away, plus a faint
/// inharmonic tine at the strike.</summary>
public sealed record Bell(float Velocity) : Voice
{
    private static readonly Adsr _envelope = new(0.004f, 0.9f, 0.35f, 0.45f);

    public override float[] Render(float frequency, float gate, int seed)
    {
        var env = _envelope;
        float f = frequency, vel = Velocity;
        var outp = Buffer(gate + env.Release);
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float index = 0.3f + 1.6f * MathF.Exp(-t / 0.18f);
            float w = MathF.Tau * f * t;
            float body = MathF.Sin(w + index * MathF.Sin(w));
            float tine = MathF.Sin(w * 4.02f) * MathF.Exp(-t / 0.04f);
            outp[i] = vel * (0.85f * body + 0.2f * tine) * env.At(t, gate);
        }
        return outp;
    }
}

/// <summary>Short bright bell for effects: FM at a 1:2 ratio with a fast-falling index, decay
/// time `Tau`, fading to nothing at the end of the gate (its whole length, no release).</summary>
public sealed record Chime(float Tau, float Index) : Voice
{
    public override float[] Render(float frequency, float gate, int seed)
    {
        float f = frequency, tau = Tau, index = Index;
        var outp = Buffer(gate);
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = MathF.Tau * f * t;
            float ix = index * MathF.Exp(-t / 0.03f);
            float atk = MathF.Min(1f, t / 0.0015f);
            float tail = 1f - (float)i / outp.Length;
            outp[i] = MathF.Sin(w + ix * MathF.Sin(2f * w)) * MathF.Exp(-t / tau) * atk * tail;
        }
        return outp;
    }
}

/// <summary>A sine whose pitch drops quickly from `frequency` to `To` over the gate: the "p" of a pop.</summary>
public sealed record Blip(float To) : Voice
{
    public override float[] Render(float frequency, float gate, int seed)
    {
        float from = frequency, to = To;
        var outp = Buffer(gate);
        double ph = 0;
        for (int i = 0; i < outp.Length; i++)
        {
            float u = i / (float)outp.Length;
            float f = from * MathF.Pow(to / from, u);
            ph += f / SampleRate;
            float atk = MathF.Min(1f, i / (0.001f * SampleRate));
            outp[i] = MathF.Sin(MathF.Tau * (float)ph) * atk * (1f - u) * (1f - u);
        }
        return outp;
    }
}

/// <summary>Plucked synth: a pulse and a triangle through a low-pass that snaps shut; the seed
/// gives each note its own start phase, so repeated notes don't sound stamped out.</summary>
public sealed record Pluck(float Brightness) : Voice
{
    private static readonly Adsr _envelope = new(0.002f, 0.18f, 0.0f, 0.12f);

    public override float[] Render(float frequency, float gate, int seed)
    {
        var env = _envelope;
        float f = frequency, bright = Brightness;
        var outp = Buffer(gate + env.Release);
        var filter = new Svf();
        double ph = new Noise(seed).Next() * 0.5 + 0.5;
        float dt = f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            Advance(ref ph, dt);
            float p = (float)ph;
            float src = 0.6f * Pulse(p, dt, 0.3f) + 0.6f * Triangle(p);
            if ((i & 15) == 0) filter.Set(MathF.Min(f * (1.5f + 10f * bright * MathF.Exp(-t / 0.04f)), 14000f), 1.1f);
            outp[i] = filter.Low(src) * env.At(t, gate);
        }
        return outp;
    }
}

/// <summary>Pad: two detuned saws and a triangle an octave down, filtered soft, slow in and out.</summary>
public sealed record Pad(float Cutoff) : Voice
{
    private static readonly Adsr _envelope = new(0.25f, 0.6f, 0.7f, 0.7f);

    public override float[] Render(float frequency, float gate, int seed)
    {
        var env = _envelope;
        float f = frequency;
        var outp = Buffer(gate + env.Release);
        var filter = new Svf();
        filter.Set(Cutoff, 0.7f);
        double a = 0, b = 0.37, c = 0.61;
        float da = f * 1.004f / SampleRate, db = f * 0.996f / SampleRate, dc = f * 0.5f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            Advance(ref a, da);
            Advance(ref b, db);
            Advance(ref c, dc);
            float src = 0.5f * Saw((float)a, da) + 0.5f * Saw((float)b, db) + 0.5f * Triangle((float)c);
            outp[i] = filter.Low(src) * env.At(t, gate);
        }
        return outp;
    }
}

/// <summary>Round, soft bass: a sine with a little triangle for presence on small speakers.</summary>
public sealed record SoftBass : Voice
{
    private static readonly Adsr _envelope = new(0.006f, 0.25f, 0.65f, 0.09f);

    public override float[] Render(float frequency, float gate, int seed)
    {
        var env = _envelope;
        float f = frequency;
        var outp = Buffer(gate + env.Release);
        double ph = 0;
        float dt = f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            Advance(ref ph, dt);
            float p = (float)ph;
            float src = MathF.Sin(MathF.Tau * p) + 0.35f * Triangle(p) + 0.15f * MathF.Sin(2f * MathF.Tau * p);
            outp[i] = src * env.At(t, gate);
        }
        return outp;
    }
}

/// <summary>Driving bass: saw and square, a resonant low-pass that opens on each note, a sine sub.</summary>
public sealed record DriveBass : Voice
{
    private static readonly Adsr _envelope = new(0.003f, 0.12f, 0.55f, 0.05f);

    public override float[] Render(float frequency, float gate, int seed)
    {
        var env = _envelope;
        float f = frequency;
        var outp = Buffer(gate + env.Release);
        var filter = new Svf();
        double a = 0, b = 0.25;
        float da = f / SampleRate, db = f * 1.005f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            Advance(ref a, da);
            Advance(ref b, db);
            float src = 0.6f * Saw((float)a, da) + 0.4f * Pulse((float)b, db, 0.5f);
            if ((i & 15) == 0) filter.Set(180f + 1400f * MathF.Exp(-t / 0.06f), 2.2f);
            float sub = MathF.Sin(MathF.Tau * (float)a);
            outp[i] = (filter.Low(src) + 0.55f * sub) * env.At(t, gate);
        }
        return outp;
    }
}

/// <summary>Lead: two slightly detuned narrow pulses, a filter that softens after the attack,
/// and a vibrato that creeps in on held notes.</summary>
public sealed record Lead : Voice
{
    private static readonly Adsr _envelope = new(0.006f, 0.12f, 0.7f, 0.1f);

    public override float[] Render(float frequency, float gate, int seed)
    {
        var env = _envelope;
        float f = frequency;
        var outp = Buffer(gate + env.Release);
        var filter = new Svf();
        double a = 0, b = 0.5;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float vib = 1f + 0.006f * MathF.Min(1f, MathF.Max(0f, (t - 0.12f) / 0.15f)) * MathF.Sin(MathF.Tau * 5.5f * t);
            float da = f * 1.0035f * vib / SampleRate, db = f * 0.9965f * vib / SampleRate;
            Advance(ref a, da);
            Advance(ref b, db);
            float src = 0.5f * Pulse((float)a, da, 0.25f) + 0.5f * Pulse((float)b, db, 0.3f);
            if ((i & 15) == 0) filter.Set(MathF.Min(2200f + 3500f * MathF.Exp(-t / 0.08f), 14000f), 1.2f);
            outp[i] = filter.Low(src) * env.At(t, gate);
        }
        return outp;
    }
}

/// <summary>Kick: a sine thump that drops from about 150 Hz to 45 Hz, with a tiny click on top.</summary>
public sealed record Kick : Voice
{
    public override float[] Render(float frequency, float gate, int seed)
    {
        var outp = Buffer(0.32f);
        double ph = 0;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 45f + 110f * MathF.Exp(-t / 0.03f);
            ph += f / SampleRate;
            float amp = MathF.Exp(-t / 0.16f) * MathF.Min(1f, t / 0.001f) * (1f - (float)i / outp.Length);
            float click = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t / 0.002f) * 0.25f;
            outp[i] = (MathF.Sin(MathF.Tau * (float)ph) + click) * amp;
        }
        return outp;
    }
}

/// <summary>Snare: two tones for the drum body and high-passed noise for the wires.</summary>
public sealed record Snare : Voice
{
    public override float[] Render(float frequency, float gate, int seed)
    {
        var outp = Buffer(0.24f);
        var rng = new Noise(seed);
        var filter = new Svf();
        filter.Set(1800f, 0.7f);
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float body = (0.7f * MathF.Sin(MathF.Tau * 185f * t) + 0.4f * MathF.Sin(MathF.Tau * 330f * t)) * MathF.Exp(-t / 0.04f);
            float wires = filter.High(rng.Next()) * MathF.Exp(-t / 0.07f);
            float edge = MathF.Min(1f, t / 0.001f) * (1f - (float)i / outp.Length);
            outp[i] = (body + 0.8f * wires) * edge;
        }
        return outp;
    }
}

/// <summary>Hi-hat or shaker: a burst of high-passed noise with decay `Tau` over `Seconds`.</summary>
public sealed record Hat(float Tau, float Seconds, float Cutoff) : Voice
{
    public override float[] Render(float frequency, float gate, int seed)
    {
        float tau = Tau;
        var outp = Buffer(Seconds);
        var rng = new Noise(seed);
        var filter = new Svf();
        filter.Set(Cutoff, 0.9f);
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float edge = MathF.Min(1f, t / 0.0005f) * (1f - (float)i / outp.Length);
            outp[i] = filter.High(rng.Next()) * MathF.Exp(-t / tau) * edge;
        }
        return outp;
    }
}
