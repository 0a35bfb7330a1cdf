using Pelko.Platform;
using Pelko.Platform.Audio;
using Pelko.Scene;
using Xunit;

namespace Pelko.Tests;

public class SoundBankTests
{
    private const int Rate = Synth.SampleRate;
    private const int BeatsPerBar = 4;

    public static TheoryData<string> AllClips => new() { "home", "run", "score", "gem", "death", "click" };

    /// <summary>The bank's clip by its name.</summary>
    internal static AudioClip Clip(string name) => name switch
    {
        "home" => SoundBank.HomeTune(),
        "run" => SoundBank.RunTune(),
        "score" => SoundBank.Score(),
        "gem" => SoundBank.Gem(),
        "death" => SoundBank.Death(),
        "click" => SoundBank.Click(),
        _ => throw new ArgumentException(name),
    };

    private static float[] Build(string name) => name switch
    {
        "home" => Sequencer.Render(Tunes.Home),
        "run" => Sequencer.Render(Tunes.Run),
        "score" => Scene.Effects.Score(),
        "gem" => Scene.Effects.Gem(),
        "death" => Scene.Effects.Death(),
        "click" => Scene.Effects.Click(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clip_is_finite_loud_enough_and_never_clips(string name)
    {
        var clip = Clip(name);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3001f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clip_is_built_the_same_every_time_and_cached(string name)
    {
        // The cached clip was built separately, so this compares two independent builds.
        Assert.Equal(Build(name), Clip(name).Samples);
        Assert.Same(Clip(name), Clip(name));
    }

    // ---------------------------------------------------------------- tunes

    public static TheoryData<string, int> TuneTempos => new()
    {
        { "home", Tunes.Home.Tempo },
        { "run", Tunes.Run.Tempo },
    };

    [Theory]
    [MemberData(nameof(TuneTempos))]
    public void Tune_is_a_whole_number_of_bars(string name, int tempo)
    {
        var clip = Clip(name);
        int bar = Sequencer.BarSamples(tempo, BeatsPerBar);
        Assert.Equal(Rate * 60 * BeatsPerBar, bar * tempo);
        Assert.Equal(0, clip.Samples.Length % bar);
        Assert.InRange(clip.Length, 8f, 16f);
    }

    [Theory]
    [MemberData(nameof(TuneTempos))]
    public void Tune_loops_without_a_seam(string name, int tempo)
    {
        var s = Clip(name).Samples;
        int n = s.Length;
        // Across the seam the wave moves like anywhere else: the step is an ordinary step and
        // the bend (second difference) an ordinary bend. A tail that failed to wrap leaves the
        // start at rest while the end is still sounding, which shows in one or the other.
        float Step(int i) => MathF.Abs(s[(i + 1) % n] - s[i % n]);
        float Bend(int i) => MathF.Abs(s[(i + 1) % n] - 2f * s[i % n] + s[(i - 1 + n) % n]);
        var steps = Enumerable.Range(0, n - 1).Select(Step).Order().ToArray();
        var bends = Enumerable.Range(1, n - 2).Select(Bend).Order().ToArray();
        float seamStep = Step(n - 1), seamBend = MathF.Max(Bend(n - 1), Bend(n));
        Assert.True(seamStep <= 2f * steps[steps.Length / 2], $"seam step {seamStep} vs median {steps[steps.Length / 2]}");
        Assert.True(seamBend <= bends[bends.Length * 9 / 10], $"seam bend {seamBend} vs 90th percentile {bends[bends.Length * 9 / 10]}");

        // What rings over the bar line must carry on into the first bar: its opening is as full
        // as the other bars' openings, and the loop's close is as full as the other bars' closes.
        int w = Rate / 20, bar = Sequencer.BarSamples(tempo, BeatsPerBar), bars = s.Length / bar;
        float first = Rms(s, 0, w), last = Rms(s, s.Length - w, w);
        var openings = Enumerable.Range(1, bars - 1).Select(b => Rms(s, b * bar, w)).ToArray();
        var closes = Enumerable.Range(1, bars - 1).Select(b => Rms(s, b * bar - w, w)).ToArray();
        Assert.InRange(first, 0.8f * openings.Min(), 1.25f * openings.Max());
        Assert.InRange(last, 0.6f * closes.Min(), 1.25f * closes.Max());
        Assert.InRange(first / last, 0.25f, 4f);
    }

    // ---------------------------------------------------------------- effects

    public static TheoryData<string, float, float> Effects => new()
    {
        { "score", 0.15f, 0.25f },
        { "gem", 0.25f, 0.35f },
        { "death", 0.6f, 0.9f },
        { "click", 0.02f, 0.07f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_short_and_starts_and_ends_on_silence(string name, float minSeconds, float maxSeconds)
    {
        var s = Clip(name).Samples;
        Assert.InRange(Clip(name).Length, minSeconds, maxSeconds);
        float peak = s.Max(MathF.Abs);
        // A ramp in, not a step: the first quarter millisecond stays well under the peak.
        Assert.True(Peak(s, 0, Rate / 4000) <= 0.3f * peak, "starts with a click");
        Assert.True(Peak(s, s.Length - Rate / 500, Rate / 500) <= 0.02f * peak, "ends with a click");
        Assert.True(MathF.Abs(s[0]) <= 0.01f && MathF.Abs(s[^1]) <= 0.01f);
    }

    [Theory]
    [InlineData("gem", 0.005f, 0.04f, 0.2f, 0.3f, true)]       // A5 up to A6
    [InlineData("death", 0.02f, 0.07f, 0.55f, 0.65f, false)]    // A4 down toward F#2
    public void Effect_pitch_moves_the_right_way(string name, float a0, float a1, float b0, float b1, bool rises)
    {
        var s = Clip(name).Samples;
        float early = Pitch(s, (int)(a0 * Rate), (int)(a1 * Rate));
        float late = Pitch(s, (int)(b0 * Rate), (int)(b1 * Rate));
        if (rises) Assert.True(late >= 1.5f * early, $"{early} Hz -> {late} Hz");
        else Assert.True(late <= 0.5f * early, $"{early} Hz -> {late} Hz");
    }

    // ---------------------------------------------------------------- the looping track

    [Theory]
    [InlineData(100, 0, 10)]      // fits
    [InlineData(100, 95, 10)]     // tail wraps to the start
    [InlineData(100, -3, 10)]     // starts before the top: a pickup from the end
    [InlineData(100, 40, 250)]    // longer than the loop: wraps more than once
    public void Loop_track_carries_overhang_round_to_the_start(int length, int start, int voiceLength)
    {
        var track = new LoopTrack(length);
        var voice = Enumerable.Range(1, voiceLength).Select(i => (float)i).ToArray();
        track.Add(start, voice, 0.5f);

        var expected = new float[length];
        for (int i = 0; i < voiceLength; i++) expected[(((start + i) % length) + length) % length] += 0.5f * (i + 1);
        Assert.Equal(expected, track.Samples);
        Assert.Equal(0.5f * voice.Sum(), track.Samples.Sum(), 3);
    }

    [Fact]
    public void Loop_echo_repeats_wrap_past_the_end()
    {
        var track = new LoopTrack(1000);
        track.Samples[990] = 1f;
        track.Echo(delay: 300, feedback: 0.25f, wet: 0.4f);

        Assert.Equal(1f, track.Samples[990], 5);
        Assert.Equal(0.4f, track.Samples[290], 5);     // 990 + 300, round the end
        Assert.Equal(0.1f, track.Samples[590], 5);
        Assert.Equal(0.025f, track.Samples[890], 5);
        Assert.Equal(0.00625f, track.Samples[190], 5); // second lap
        Assert.Equal(0f, track.Samples[500], 6);
    }

    // ---------------------------------------------------------------- helpers

    private static float Rms(float[] s, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / count);
    }

    private static float Peak(float[] s, int start, int count)
    {
        float p = 0f;
        for (int i = start; i < start + count; i++) p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    /// <summary>Pitch of a stretch by autocorrelation: the shortest lag (60 Hz to 3 kHz) that
    /// matches nearly as well as the best one, so whole multiples of the period don't win.</summary>
    private static float Pitch(float[] s, int from, int to)
    {
        int minLag = Rate / 3000, maxLag = Rate / 60, n = to - from - maxLag;
        var r = new double[maxLag + 1];
        double best = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = from; i < from + n; i++)
            {
                xy += s[i] * (double)s[i + lag];
                xx += s[i] * (double)s[i];
                yy += s[i + lag] * (double)s[i + lag];
            }
            r[lag] = xy / Math.Sqrt(xx * yy + 1e-12);
            best = Math.Max(best, r[lag]);
        }
        for (int lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
                return Rate / (float)lag;
        return 0f;
    }
}
