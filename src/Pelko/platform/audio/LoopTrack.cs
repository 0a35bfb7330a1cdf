namespace Pelko.Platform.Audio;

/// <summary>A looping track: whatever is added past the end carries on from the start, so a tune
/// rendered into it repeats without a seam.</summary>
public sealed class LoopTrack
{
    public LoopTrack(int length) => Samples = new float[length];

    public float[] Samples { get; }

    public void Add(int start, float[] voice, float gain)
    {
        var data = Samples;
        int n = data.Length;
        int pos = ((start % n) + n) % n;
        for (int i = 0; i < voice.Length; i++)
        {
            data[pos] += voice[i] * gain;
            if (++pos == n) pos = 0;
        }
    }

    public void Mix(LoopTrack other, float gain) => Add(0, other.Samples, gain);

    /// <summary>Feedback echo: repeats every `delay` samples, each `feedback` times the last,
    /// added at `wet`. Repeats that fall past the end land at the start, as they would if the
    /// loop had been playing for a while.</summary>
    public void Echo(int delay, float feedback, float wet)
    {
        var data = Samples;
        int n = data.Length;
        var dry = (float[])data.Clone();
        float g = wet;
        for (long offset = delay; g > 1e-4f; offset += delay, g *= feedback)
        {
            int shift = (int)(offset % n);
            for (int i = 0; i < n; i++)
            {
                int src = i - shift;
                if (src < 0) src += n;
                data[i] += dry[src] * g;
            }
        }
    }

    /// <summary>Ducks the track at the start of every `period` samples and lets it swell back:
    /// the gain is 1 − depth·e^(−t/release)·min(1, t/attack + floor). The curve repeats every
    /// period, so on a loop a whole number of periods long it wraps cleanly.</summary>
    public void Pump(int period, float depth, float release, float attack, float floor)
    {
        var data = Samples;
        for (int i = 0; i < data.Length; i++)
        {
            float since = (i % period) / (float)Synth.SampleRate;
            data[i] *= 1f - depth * MathF.Exp(-since / release) * MathF.Min(1f, since / attack + floor);
        }
    }
}
