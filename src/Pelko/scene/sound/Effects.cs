using Pelko.Platform.Audio;
using static Pelko.Platform.Audio.Synth;
using static Pelko.Platform.Audio.Wave;

namespace Pelko.Scene;

/// <summary>The game's one-shot sound effects, each a short recipe on the synthesiser's parts.</summary>
internal static class Effects
{
    private static readonly Voice _pop = new Blip(To: 520f);

    /// <summary>Corner point: a tiny pop into a bright two-note bling, E6 up to B6.</summary>
    public static float[] Score()
    {
        float dur = 0.2f;
        var outp = new float[(int)(dur * SampleRate)];
        AddAt(outp, 0, _pop.Render(900f, 0.025f, 0), 0.35f);
        AddAt(outp, 0, new Chime(Tau: 0.03f, Index: 3f).Render(Midi(88), 0.06f, 0), 0.5f);
        AddAt(outp, (int)(0.05f * SampleRate), new Chime(Tau: 0.06f, Index: 3f).Render(Midi(95), dur - 0.05f, 0), 0.7f);
        Fade(outp, 0.002f, 0.02f);
        return Normalise(outp, 0.8f);
    }

    /// <summary>Gem pickup: A major arpeggio climbing an octave, bells with a sparkle on top.</summary>
    public static float[] Gem()
    {
        float dur = 0.32f;
        var outp = new float[(int)(dur * SampleRate)];
        int[] notes = { 81, 85, 88, 93 };
        float step = 0.045f;
        for (int i = 0; i < notes.Length; i++)
        {
            int start = (int)(i * step * SampleRate);
            bool last = i == notes.Length - 1;
            float ring = last ? dur - i * step : 0.12f;
            AddAt(outp, start, new Chime(Tau: last ? 0.08f : 0.045f, Index: 3.5f).Render(Midi(notes[i]), ring, 0), 0.45f + 0.1f * i);
            AddAt(outp, start, new Chime(Tau: 0.025f, Index: 1.4f).Render(Midi(notes[i] + 12), ring * 0.6f, 0), 0.12f);
        }
        // A breath of high, quickly dying noise for the glitter.
        var rng = new Noise(77);
        var hiss = new Svf();
        hiss.Set(9000f, 1.2f);
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            outp[i] += 0.05f * hiss.High(rng.Next()) * MathF.Exp(-t / 0.08f);
        }
        Fade(outp, 0.002f, 0.03f);
        return Normalise(outp, 0.8f);
    }

    /// <summary>Falling: a brassy tone sliding down two octaves through a wobbling filter, "wah-wahhh".</summary>
    public static float[] Death()
    {
        float dur = 0.8f;
        int n = (int)(dur * SampleRate);
        var outp = new float[n];
        var filter = new Svf();
        double ph1 = 0, ph2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / dur;
            // Exponential glide from A4 to about F#2, with a sad vibrato that widens.
            float f = 440f * MathF.Pow(0.2f, u) * (1f + (0.01f + 0.03f * u) * MathF.Sin(MathF.Tau * 6.5f * t));
            float dt1 = f / SampleRate, dt2 = f * 1.006f / SampleRate;
            ph1 += dt1; if (ph1 >= 1) ph1 -= 1;
            ph2 += dt2; if (ph2 >= 1) ph2 -= 1;
            float src = 0.6f * Saw((float)ph1, dt1) + 0.4f * Pulse((float)ph2, dt2, 0.4f);
            // The wah: the cutoff follows the pitch down and opens and closes five times a second.
            float wah = 0.5f - 0.5f * MathF.Cos(MathF.Tau * 4.5f * t);
            float cutoff = f * (1.5f + 5f * wah) + 150f;
            if ((i & 15) == 0) filter.Set(MathF.Min(cutoff, 12000f), 2.5f);
            float env = MathF.Min(1f, t / 0.012f) * (1f - 0.35f * u);
            // A plain sine under it keeps the fundamental on top, so the ear follows the slide down.
            outp[i] = (filter.Low(src) + 0.45f * MathF.Sin(MathF.Tau * (float)ph1)) * env;
        }
        Fade(outp, 0.003f, 0.18f);
        return Normalise(outp, 0.8f);
    }

    /// <summary>Interface click: a short soft tick, a damped high sine with a touch of noise.</summary>
    public static float[] Click()
    {
        int n = (int)(0.05f * SampleRate);
        var outp = new float[n];
        var rng = new Noise(5);
        var filter = new Svf();
        filter.Set(3500f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(MathF.Tau * 1750f * t) * MathF.Exp(-t / 0.007f);
            float thump = MathF.Sin(MathF.Tau * 420f * t) * MathF.Exp(-t / 0.012f);
            float tick = filter.Band(rng.Next()) * MathF.Exp(-t / 0.003f);
            outp[i] = 0.55f * tone + 0.3f * thump + 0.5f * tick;
        }
        Fade(outp, 0.0008f, 0.015f);
        return Normalise(outp, 0.5f);
    }
}
