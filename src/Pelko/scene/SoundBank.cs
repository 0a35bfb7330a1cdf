using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>All of the game's music and sound effects, synthesised in code on first use and kept.
/// The two tunes are whole bars long and rendered into a looping buffer, so a note or echo that
/// rings past the end carries on at the start and the loop has no seam. Everything is
/// deterministic: noise comes from seeded generators, so a clip is the same on every run.</summary>
public static class SoundBank
{
    public const int SampleRate = 44100;
    public const int BeatsPerBar = 4;

    /// <summary>Menu tune: F major, laid back, eight bars.</summary>
    public const int HomeTempo = 120;
    public const int HomeBars = 8;

    /// <summary>Run tune: G major, driving, eight bars.</summary>
    public const int RunTempo = 150;
    public const int RunBars = 8;

    private static readonly Lazy<AudioClip> home = new(() => new AudioClip("home", BuildHomeTune(), SampleRate));
    private static readonly Lazy<AudioClip> run = new(() => new AudioClip("run", BuildRunTune(), SampleRate));
    private static readonly Lazy<AudioClip> score = new(() => new AudioClip("score", BuildScore(), SampleRate));
    private static readonly Lazy<AudioClip> gem = new(() => new AudioClip("gem", BuildGem(), SampleRate));
    private static readonly Lazy<AudioClip> death = new(() => new AudioClip("death", BuildDeath(), SampleRate));
    private static readonly Lazy<AudioClip> click = new(() => new AudioClip("click", BuildClick(), SampleRate));

    /// <summary>Synthesises the two tunes, one thread each, ahead of their first use.</summary>
    public static void Prepare()
    {
        ThreadPool.QueueUserWorkItem(_ => _ = home.Value);
        ThreadPool.QueueUserWorkItem(_ => _ = run.Value);
    }

    public static AudioClip HomeTune() => home.Value;
    public static AudioClip RunTune() => run.Value;
    public static AudioClip Score() => score.Value;
    public static AudioClip Gem() => gem.Value;
    public static AudioClip Death() => death.Value;
    public static AudioClip Click() => click.Value;

    /// <summary>Samples in one bar at a tempo; both tempos divide the rate exactly.</summary>
    public static int BarSamples(int tempo) => SampleRate * 60 * BeatsPerBar / tempo;

    // ---------------------------------------------------------------- menu tune

    // One note of a tune: start and length in beats, MIDI pitch.
    private readonly record struct Note(float beat, int pitch, float beats);

    // I–V–vi–IV, then a turnaround that leans back into the top: F C Dm Bb | F C Bb C.
    private static readonly int[] homeRoots = { 41, 36, 38, 34, 41, 36, 34, 36 };
    private static readonly int[][] homeChords =
    {
        new[] { 65, 69, 72 }, new[] { 64, 67, 72 }, new[] { 65, 69, 74 }, new[] { 65, 70, 74 },
        new[] { 65, 69, 72 }, new[] { 64, 67, 72 }, new[] { 65, 70, 74 }, new[] { 64, 67, 72 },
    };

    private static readonly Note[] homeMelody =
    {
        // bar 1, F
        new(0, 81, 1), new(1, 84, 1), new(2, 81, 0.5f), new(2.5f, 79, 0.5f), new(3, 77, 1),
        // bar 2, C
        new(4, 79, 1.5f), new(5.5f, 76, 0.5f), new(6, 72, 1), new(7, 76, 1),
        // bar 3, Dm
        new(8, 77, 1), new(9, 81, 1), new(10, 86, 1.5f), new(11.5f, 84, 0.5f),
        // bar 4, Bb
        new(12, 82, 1), new(13, 81, 0.5f), new(13.5f, 79, 0.5f), new(14, 77, 2),
        // bar 5, F
        new(16, 81, 1), new(17, 84, 1), new(18, 89, 1), new(19, 88, 0.5f), new(19.5f, 86, 0.5f),
        // bar 6, C
        new(20, 84, 1.5f), new(21.5f, 79, 0.5f), new(22, 76, 1), new(23, 79, 1),
        // bar 7, Bb
        new(24, 77, 1), new(25, 79, 1), new(26, 81, 1), new(27, 82, 1),
        // bar 8, C
        new(28, 76, 1), new(29, 79, 1), new(30, 84, 2),
    };

    internal static float[] BuildHomeTune()
    {
        int beat = BarSamples(HomeTempo) / BeatsPerBar;
        int length = BarSamples(HomeTempo) * HomeBars;
        float beatSec = beat / (float)SampleRate;
        var lead = new LoopTrack(length);
        var band = new LoopTrack(length);

        foreach (var n in homeMelody)
            lead.Add(At(n.beat, beat), Bell(Midi(n.pitch), n.beats * beatSec, 1f), 0.65f);

        for (int bar = 0; bar < HomeBars; bar++)
        {
            int root = homeRoots[bar];
            float b0 = bar * BeatsPerBar;

            // Round bass: root, a pickup on the fifth, the octave, the fifth.
            band.Add(At(b0, beat), SoftBass(Midi(root), 1.4f * beatSec), 0.55f);
            band.Add(At(b0 + 1.5f, beat), SoftBass(Midi(root + 7), 0.45f * beatSec), 0.4f);
            band.Add(At(b0 + 2, beat), SoftBass(Midi(root + 12), 0.9f * beatSec), 0.45f);
            band.Add(At(b0 + 3, beat), SoftBass(Midi(root + 7), 0.9f * beatSec), 0.42f);

            // Warm pad holding the chord for the whole bar.
            foreach (int p in homeChords[bar])
                band.Add(At(b0, beat), Pad(Midi(p), 3.8f * beatSec, 1400f), 0.11f);

            // A soft plucked arpeggio in eighths, up and back down the chord.
            int[] c = homeChords[bar];
            int[] walk = { c[0] - 12, c[1] - 12, c[2] - 12, c[0], c[1], c[0], c[2] - 12, c[1] - 12 };
            for (int i = 0; i < 8; i++)
                band.Add(At(b0 + i * 0.5f, beat), Pluck(Midi(walk[i]), 0.3f * beatSec, 0.5f, i * 31 + bar), i % 2 == 0 ? 0.16f : 0.12f);

            // A brushed shaker on the off-beats keeps it moving without pushing.
            for (int i = 0; i < 8; i++)
                band.Add(At(b0 + i * 0.5f, beat), Hat(0.035f, 0.06f, 9000f, 1000 + bar * 8 + i), i % 2 == 1 ? 0.07f : 0.035f);
        }

        // A dotted-eighth echo on the bell, wrapping round the loop like everything else.
        lead.Echo((int)(0.75f * beat), 0.35f, 0.45f);

        var mix = new LoopTrack(length);
        mix.Mix(lead, 1f);
        mix.Mix(band, 1f);
        return Normalise(mix.data, 0.85f);
    }

    // ---------------------------------------------------------------- run tune

    // vi–IV–I–V in G: Em C G D, twice.
    private static readonly int[] runRoots = { 40, 36, 43, 38, 40, 36, 43, 38 };
    private static readonly int[][] runChords =
    {
        new[] { 64, 67, 71 }, new[] { 64, 67, 72 }, new[] { 62, 67, 71 }, new[] { 62, 66, 69 },
        new[] { 64, 67, 71 }, new[] { 64, 67, 72 }, new[] { 62, 67, 71 }, new[] { 62, 66, 69 },
    };

    private static readonly Note[] runMelody =
    {
        // bar 1, Em
        new(0, 76, 0.5f), new(0.5f, 76, 0.5f), new(1, 79, 0.5f), new(1.5f, 83, 1), new(2.5f, 81, 0.5f), new(3, 79, 0.5f), new(3.5f, 78, 0.5f),
        // bar 2, C
        new(4, 79, 0.75f), new(4.75f, 76, 0.75f), new(5.5f, 72, 0.5f), new(6, 76, 0.5f), new(6.5f, 79, 0.5f), new(7, 81, 1),
        // bar 3, G
        new(8, 83, 0.5f), new(8.5f, 83, 0.5f), new(9, 86, 0.5f), new(9.5f, 83, 0.5f), new(10, 81, 0.5f), new(10.5f, 79, 0.5f), new(11, 74, 1),
        // bar 4, D
        new(12, 78, 0.75f), new(12.75f, 81, 0.75f), new(13.5f, 86, 1), new(14.5f, 84, 0.5f), new(15, 81, 0.5f), new(15.5f, 78, 0.5f),
        // bar 5, Em
        new(16, 76, 0.5f), new(16.5f, 76, 0.5f), new(17, 79, 0.5f), new(17.5f, 83, 1), new(18.5f, 81, 0.5f), new(19, 83, 0.5f), new(19.5f, 86, 0.5f),
        // bar 6, C
        new(20, 88, 0.75f), new(20.75f, 86, 0.75f), new(21.5f, 84, 0.5f), new(22, 79, 0.5f), new(22.5f, 76, 0.5f), new(23, 79, 1),
        // bar 7, G
        new(24, 86, 0.5f), new(24.5f, 83, 0.5f), new(25, 79, 0.5f), new(25.5f, 83, 0.5f), new(26, 86, 0.5f), new(26.5f, 88, 0.5f), new(27, 86, 1),
        // bar 8, D
        new(28, 78, 0.5f), new(28.5f, 81, 0.5f), new(29, 86, 0.5f), new(29.5f, 81, 0.5f), new(30, 78, 1), new(31, 78, 0.5f), new(31.5f, 74, 0.5f),
    };

    internal static float[] BuildRunTune()
    {
        int bar = BarSamples(RunTempo);
        int beat = bar / BeatsPerBar;
        int length = bar * RunBars;
        float beatSec = beat / (float)SampleRate;
        var lead = new LoopTrack(length);
        var synths = new LoopTrack(length);
        var drums = new LoopTrack(length);

        foreach (var n in runMelody)
            lead.Add(At(n.beat, beat), Lead(Midi(n.pitch), n.beats * beatSec * 0.92f), 0.4f);

        for (int b = 0; b < RunBars; b++)
        {
            int root = runRoots[b];
            int[] c = runChords[b];
            float b0 = b * BeatsPerBar;

            // Driving bass: eighths on the root, jumping the octave on the off-beats.
            for (int i = 0; i < 8; i++)
            {
                int p = i % 2 == 1 ? root + 12 : root;
                synths.Add(At(b0 + i * 0.5f, beat), DriveBass(Midi(p), 0.42f * beatSec), i % 2 == 1 ? 0.3f : 0.36f);
            }

            // Sixteenth-note arpeggio over two octaves of the chord.
            int[] up = { c[0], c[1], c[2], c[0] + 12, c[1] + 12, c[2] + 12, c[0] + 12, c[2] };
            for (int i = 0; i < 16; i++)
                synths.Add(At(b0 + i * 0.25f, beat), Pluck(Midi(up[i % 8]), 0.18f * beatSec, 0.8f, 500 + b * 16 + i), i % 4 == 0 ? 0.13f : 0.09f);

            // A bright pad underneath.
            foreach (int p in c)
                synths.Add(At(b0, beat), Pad(Midi(p), 3.9f * beatSec, 2400f), 0.07f);

            // Drums: four on the floor, snare on two and four, hats on the off-beat eighths
            // with quiet sixteenths between, an open hat and a snare fill at the end of each phrase.
            bool phraseEnd = b % 4 == 3;
            for (int k = 0; k < 4; k++)
                drums.Add(At(b0 + k, beat), Kick(), 0.75f);
            drums.Add(At(b0 + 1, beat), Snare(7000 + b * 2), 0.5f);
            drums.Add(At(b0 + 3, beat), Snare(7001 + b * 2), 0.5f);
            for (int i = 0; i < 16; i++)
            {
                float pos = b0 + i * 0.25f;
                if (phraseEnd && i == 14)
                    drums.Add(At(pos, beat), Hat(0.2f, 0.25f, 7000f, 3000 + b * 16 + i), 0.2f);
                else if (i % 4 == 2)
                    drums.Add(At(pos, beat), Hat(0.045f, 0.07f, 8000f, 3000 + b * 16 + i), 0.22f);
                else if (i % 2 == 1)
                    drums.Add(At(pos, beat), Hat(0.02f, 0.04f, 9000f, 3000 + b * 16 + i), 0.08f);
            }
            if (b == RunBars - 1)
            {
                drums.Add(At(b0 + 3.5f, beat), Snare(7100), 0.3f);
                drums.Add(At(b0 + 3.75f, beat), Snare(7101), 0.38f);
            }
        }

        // The kick pumps the synths a little; the curve repeats every beat, so it wraps cleanly.
        for (int i = 0; i < length; i++)
        {
            float since = (i % beat) / (float)SampleRate;
            synths.data[i] *= 1f - 0.45f * MathF.Exp(-since / 0.09f) * MathF.Min(1f, since / 0.004f + 0.3f);
        }

        lead.Echo(beat / 2 + beat / 4, 0.28f, 0.3f);

        var mix = new LoopTrack(length);
        mix.Mix(lead, 1f);
        mix.Mix(synths, 1f);
        mix.Mix(drums, 1f);
        return Normalise(mix.data, 0.85f);
    }

    // ---------------------------------------------------------------- effects

    /// <summary>Corner point: a tiny pop into a bright two-note bling, E6 up to B6.</summary>
    internal static float[] BuildScore()
    {
        float dur = 0.2f;
        var outp = new float[(int)(dur * SampleRate)];
        AddAt(outp, 0, Blip(900f, 520f, 0.025f), 0.35f);
        AddAt(outp, 0, Chime(Midi(88), 0.06f, 0.03f, 3f), 0.5f);
        AddAt(outp, (int)(0.05f * SampleRate), Chime(Midi(95), dur - 0.05f, 0.06f, 3f), 0.7f);
        Fade(outp, 0.002f, 0.02f);
        return Normalise(outp, 0.8f);
    }

    /// <summary>Gem pickup: A major arpeggio climbing an octave, bells with a sparkle on top.</summary>
    internal static float[] BuildGem()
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
            AddAt(outp, start, Chime(Midi(notes[i]), ring, last ? 0.08f : 0.045f, 3.5f), 0.45f + 0.1f * i);
            AddAt(outp, start, Chime(Midi(notes[i] + 12), ring * 0.6f, 0.025f, 1.4f), 0.12f);
        }
        // A breath of high, quickly dying noise for the glitter.
        var rng = new Rng(77);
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
    internal static float[] BuildDeath()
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
    internal static float[] BuildClick()
    {
        int n = (int)(0.05f * SampleRate);
        var outp = new float[n];
        var rng = new Rng(5);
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

    // ---------------------------------------------------------------- instruments

    private static float Midi(int pitch) => 440f * MathF.Pow(2f, (pitch - 69) / 12f);

    private static int At(float beats, int beatSamples) => (int)MathF.Round(beats * beatSamples);

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>Electric-piano bell: FM with a 1:1 modulator whose index dies away, plus a faint
    /// inharmonic tine at the strike.</summary>
    private static float[] Bell(float f, float gate, float vel)
    {
        var env = new Adsr(0.004f, 0.9f, 0.35f, 0.45f);
        var outp = Buffer(gate + env.r);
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

    /// <summary>Short bright bell for effects: FM at a 1:2 ratio with a fast-falling index, decay
    /// time `tau`, fading to nothing at the end of `ring`.</summary>
    private static float[] Chime(float f, float ring, float tau, float index)
    {
        var outp = Buffer(ring);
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

    /// <summary>A sine whose pitch drops quickly: the "p" of a pop.</summary>
    private static float[] Blip(float from, float to, float seconds)
    {
        var outp = Buffer(seconds);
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

    /// <summary>Plucked synth: a pulse and a triangle through a low-pass that snaps shut.</summary>
    private static float[] Pluck(float f, float gate, float bright, int seed)
    {
        var env = new Adsr(0.002f, 0.18f, 0.0f, 0.12f);
        var outp = Buffer(gate + env.r);
        var filter = new Svf();
        // A random start phase per note so repeated notes don't sound stamped out.
        double ph = new Rng(seed).Next() * 0.5 + 0.5;
        float dt = f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            ph += dt; if (ph >= 1) ph -= 1;
            float p = (float)ph;
            float src = 0.6f * Pulse(p, dt, 0.3f) + 0.6f * Triangle(p);
            if ((i & 15) == 0) filter.Set(MathF.Min(f * (1.5f + 10f * bright * MathF.Exp(-t / 0.04f)), 14000f), 1.1f);
            outp[i] = filter.Low(src) * env.At(t, gate);
        }
        return outp;
    }

    /// <summary>Pad: two detuned saws and a triangle an octave down, filtered soft, slow in and out.</summary>
    private static float[] Pad(float f, float gate, float cutoff)
    {
        var env = new Adsr(0.25f, 0.6f, 0.7f, 0.7f);
        var outp = Buffer(gate + env.r);
        var filter = new Svf();
        filter.Set(cutoff, 0.7f);
        double a = 0, b = 0.37, c = 0.61;
        float da = f * 1.004f / SampleRate, db = f * 0.996f / SampleRate, dc = f * 0.5f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            a += da; if (a >= 1) a -= 1;
            b += db; if (b >= 1) b -= 1;
            c += dc; if (c >= 1) c -= 1;
            float src = 0.5f * Saw((float)a, da) + 0.5f * Saw((float)b, db) + 0.5f * Triangle((float)c);
            outp[i] = filter.Low(src) * env.At(t, gate);
        }
        return outp;
    }

    /// <summary>Round, soft bass: a sine with a little triangle for presence on small speakers.</summary>
    private static float[] SoftBass(float f, float gate)
    {
        var env = new Adsr(0.006f, 0.25f, 0.65f, 0.09f);
        var outp = Buffer(gate + env.r);
        double ph = 0;
        float dt = f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            ph += dt; if (ph >= 1) ph -= 1;
            float p = (float)ph;
            float src = MathF.Sin(MathF.Tau * p) + 0.35f * Triangle(p) + 0.15f * MathF.Sin(2f * MathF.Tau * p);
            outp[i] = src * env.At(t, gate);
        }
        return outp;
    }

    /// <summary>Driving bass: saw and square, a resonant low-pass that opens on each note, a sine sub.</summary>
    private static float[] DriveBass(float f, float gate)
    {
        var env = new Adsr(0.003f, 0.12f, 0.55f, 0.05f);
        var outp = Buffer(gate + env.r);
        var filter = new Svf();
        double a = 0, b = 0.25;
        float da = f / SampleRate, db = f * 1.005f / SampleRate;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            a += da; if (a >= 1) a -= 1;
            b += db; if (b >= 1) b -= 1;
            float src = 0.6f * Saw((float)a, da) + 0.4f * Pulse((float)b, db, 0.5f);
            if ((i & 15) == 0) filter.Set(180f + 1400f * MathF.Exp(-t / 0.06f), 2.2f);
            float sub = MathF.Sin(MathF.Tau * (float)a);
            outp[i] = (filter.Low(src) + 0.55f * sub) * env.At(t, gate);
        }
        return outp;
    }

    /// <summary>Lead: two slightly detuned narrow pulses, a filter that softens after the attack,
    /// and a vibrato that creeps in on held notes.</summary>
    private static float[] Lead(float f, float gate)
    {
        var env = new Adsr(0.006f, 0.12f, 0.7f, 0.1f);
        var outp = Buffer(gate + env.r);
        var filter = new Svf();
        double a = 0, b = 0.5;
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float vib = 1f + 0.006f * MathF.Min(1f, MathF.Max(0f, (t - 0.12f) / 0.15f)) * MathF.Sin(MathF.Tau * 5.5f * t);
            float da = f * 1.0035f * vib / SampleRate, db = f * 0.9965f * vib / SampleRate;
            a += da; if (a >= 1) a -= 1;
            b += db; if (b >= 1) b -= 1;
            float src = 0.5f * Pulse((float)a, da, 0.25f) + 0.5f * Pulse((float)b, db, 0.3f);
            if ((i & 15) == 0) filter.Set(MathF.Min(2200f + 3500f * MathF.Exp(-t / 0.08f), 14000f), 1.2f);
            outp[i] = filter.Low(src) * env.At(t, gate);
        }
        return outp;
    }

    /// <summary>Kick: a sine thump that drops from about 150 Hz to 45 Hz, with a tiny click on top.</summary>
    private static float[] Kick()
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

    /// <summary>Snare: two tones for the drum body and high-passed noise for the wires.</summary>
    private static float[] Snare(int seed)
    {
        var outp = Buffer(0.24f);
        var rng = new Rng(seed);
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

    /// <summary>Hi-hat or shaker: a burst of high-passed noise with decay `tau` over `seconds`.</summary>
    private static float[] Hat(float tau, float seconds, float cutoff, int seed)
    {
        var outp = Buffer(seconds);
        var rng = new Rng(seed);
        var filter = new Svf();
        filter.Set(cutoff, 0.9f);
        for (int i = 0; i < outp.Length; i++)
        {
            float t = i / (float)SampleRate;
            float edge = MathF.Min(1f, t / 0.0005f) * (1f - (float)i / outp.Length);
            outp[i] = filter.High(rng.Next()) * MathF.Exp(-t / tau) * edge;
        }
        return outp;
    }

    // ---------------------------------------------------------------- building blocks

    private static float Triangle(float p) => 1f - 4f * MathF.Abs(p - 0.5f);

    // Band-limited saw and pulse: the step is smoothed over one sample either side (poly-BLEP),
    // which keeps the high notes from aliasing into a whine.
    private static float Saw(float p, float dt) => 2f * p - 1f - Blep(p, dt);

    private static float Pulse(float p, float dt, float width)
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

    private static void AddAt(float[] dst, int start, float[] src, float gain)
    {
        int n = Math.Min(src.Length, dst.Length - start);
        for (int i = 0; i < n; i++) dst[start + i] += src[i] * gain;
    }

    /// <summary>Ramps the first and last moments of a one-shot so it starts and stops on silence.</summary>
    private static void Fade(float[] s, float inSec, float outSec)
    {
        int fin = Math.Max(1, (int)(inSec * SampleRate));
        int fout = Math.Max(1, (int)(outSec * SampleRate));
        for (int i = 0; i < fin && i < s.Length; i++) s[i] *= i / (float)fin;
        for (int i = 0; i < fout && i < s.Length; i++)
        {
            float g = i / (float)fout;
            s[s.Length - 1 - i] *= g * g;
        }
    }

    /// <summary>Scales a clip so its loudest sample sits at `peak`.</summary>
    internal static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= g;
        }
        return s;
    }

    /// <summary>Attack, decay to sustain, hold while the key is down (`gate` seconds), then release.
    /// The release starts from wherever the envelope was, so short notes don't jump.</summary>
    private readonly record struct Adsr(float a, float d, float s, float r)
    {
        public float At(float t, float gate)
        {
            if (t < gate) return Held(t);
            float u = (t - gate) / r;
            if (u >= 1f) return 0f;
            return Held(gate) * MathF.Exp(-4f * u) * (1f - u);
        }

        private float Held(float t)
        {
            if (t < a) return t / a;
            return s + (1f - s) * MathF.Exp(-(t - a) * 3f / d);
        }
    }

    /// <summary>A small xorshift noise source; the same seed gives the same noise every run.</summary>
    private struct Rng
    {
        private uint state;
        public Rng(int seed) => state = (uint)seed * 2654435761u + 0x9E3779B9u | 1u;

        /// <summary>Next value, uniform in -1..1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>Two-pole state-variable filter (trapezoidal form, stable while the cutoff moves).</summary>
    private struct Svf
    {
        private float g, k, a1, a2, a3, ic1, ic2, v1, v2, v0;

        public void Set(float cutoff, float q)
        {
            g = MathF.Tan(MathF.PI * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);
            k = 1f / q;
            a1 = 1f / (1f + g * (g + k));
            a2 = g * a1;
            a3 = g * a2;
        }

        private void Step(float x)
        {
            v0 = x;
            float v3 = x - ic2;
            v1 = a1 * ic1 + a2 * v3;
            v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
        }

        public float Low(float x) { Step(x); return v2; }
        public float Band(float x) { Step(x); return v1; }
        public float High(float x) { Step(x); return v0 - k * v1 - v2; }
    }
}

/// <summary>A looping track: whatever is added past the end carries on from the start, so a tune
/// rendered into it repeats without a seam.</summary>
internal sealed class LoopTrack
{
    public readonly float[] data;

    public LoopTrack(int length) => data = new float[length];

    public void Add(int start, float[] voice, float gain)
    {
        int n = data.Length;
        int pos = ((start % n) + n) % n;
        for (int i = 0; i < voice.Length; i++)
        {
            data[pos] += voice[i] * gain;
            if (++pos == n) pos = 0;
        }
    }

    public void Mix(LoopTrack other, float gain) => Add(0, other.data, gain);

    /// <summary>Feedback echo: repeats every `delay` samples, each `feedback` times the last,
    /// added at `wet`. Repeats that fall past the end land at the start, as they would if the
    /// loop had been playing for a while.</summary>
    public void Echo(int delay, float feedback, float wet)
    {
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
}
