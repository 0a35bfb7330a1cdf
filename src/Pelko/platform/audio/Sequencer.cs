/*
 * Turns a tune's tables into one normalised sample buffer. Render fixes the sample grid from the
 * tempo, then has RenderTrack build each track in its own LoopTrack, so pump and echo touch that
 * track alone before the mix.
 */
namespace Pelko.Platform.Audio;

/// <summary>Renders a <see cref="Tune"/> into a looping buffer: a note or echo that rings past
/// the end carries on at the start, so the loop has no seam.</summary>
public static class Sequencer
{
    /// <summary>Samples in one bar at a tempo.</summary>
    public static int BarSamples(int tempo, int beatsPerBar) => Synth.SampleRate * 60 * beatsPerBar / tempo;

    public static float[] Render(Tune tune)
    {
        int bar = BarSamples(tune.Tempo, tune.BeatsPerBar);
        // At tempo 120 with 4 beats per bar, a bar is 88200 samples and a beat 22050.
        int beat = bar / tune.BeatsPerBar;
        int length = bar * tune.Bars;
        float beatSec = beat / (float)Synth.SampleRate;

        var mix = new LoopTrack(length);
        foreach (var track in tune.Tracks)
            mix.Mix(RenderTrack(tune, track, beat, beatSec, length), 1f);
        return Synth.Normalise(mix.Samples, tune.Peak);
    }

    private static LoopTrack RenderTrack(Tune tune, TuneTrack track, int beat, float beatSec, int length)
    {
        var rendered = new LoopTrack(length);

        if (track.Melody is { } melody)
            foreach (var n in melody.Notes)
                rendered.Add(At(n.Beat, beat), melody.Voice.Render(Synth.Midi(n.Pitch), n.Beats * beatSec * melody.GateScale, 0), melody.Gain);

        for (int b = 0; b < tune.Bars; b++)
        {
            // Roots and Chords need an entry for every bar, or the index throws.
            int root = tune.Roots[b];
            int[] chord = tune.Chords[b];
            float b0 = b * tune.BeatsPerBar;
            foreach (var pattern in track.Patterns)
                foreach (var step in pattern.Steps)
                {
                    if (!step.Bars.Plays(b)) continue;
                    // Pitchless tones skip In, whose chord lookup would fail on their negative
                    // index; the voice gets 0 Hz.
                    float f = step.Tone.HasPitch ? Synth.Midi(step.Tone.In(root, chord)) : 0f;
                    rendered.Add(At(b0 + step.Beat, beat), step.Voice.Render(f, step.Beats * beatSec, step.Seed + pattern.SeedPerBar * b), step.Gain);
                }
        }

        // Pump runs before echo, so the repeats copy the ducked sound and are not ducked again
        // themselves.
        if (track.Pump is { } pump)
            rendered.Pump(beat, pump.Depth, pump.Release, pump.Attack, pump.Floor);
        if (track.Echo is { } echo)
            rendered.Echo((int)(echo.DelayBeats * beat), echo.Feedback, echo.Wet);
        return rendered;
    }

    private static int At(float beats, int beatSamples) => (int)MathF.Round(beats * beatSamples);
}
