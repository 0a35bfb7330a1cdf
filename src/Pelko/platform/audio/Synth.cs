namespace Pelko.Platform.Audio;

/// <summary>The synthesiser's common ground: one sample rate for every clip, pitch from note
/// numbers, and the few buffer operations a clip is assembled with. Everything here is plain
/// arithmetic on float arrays, so a clip comes out the same on every run.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a note number (69 is A4, 440 Hz; 12 to the octave).</summary>
    public static float Midi(int pitch) => 440f * MathF.Pow(2f, (pitch - 69) / 12f);

    /// <summary>A silent buffer of at least one sample.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>Adds `src` times `gain` into `dst` from `start`, cutting what runs past the end.</summary>
    public static void AddAt(float[] dst, int start, float[] src, float gain)
    {
        int n = Math.Min(src.Length, dst.Length - start);
        for (int i = 0; i < n; i++) dst[start + i] += src[i] * gain;
    }

    /// <summary>Ramps the first and last moments of a one-shot so it starts and stops on silence.</summary>
    public static void Fade(float[] s, float inSec, float outSec)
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
    public static float[] Normalise(float[] s, float peak)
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
}
