namespace Pelko.Platform.Audio;

/// <summary>A looping tune written as tables: a harmony of one root and one chord per bar, and
/// tracks that play a melody and patterns repeated over every bar. Rendered by
/// <see cref="Sequencer"/> into one buffer a whole number of bars long.</summary>
/// <param name="Tempo">Beats per minute; it must divide the sample rate's beats exactly.</param>
/// <param name="Roots">The root note number of each bar.</param>
/// <param name="Chords">The chord of each bar, as note numbers.</param>
/// <param name="Peak">The loudest sample of the mix after normalising.</param>
public sealed record Tune(
    int Tempo,
    int Bars,
    int BeatsPerBar,
    int[] Roots,
    int[][] Chords,
    TuneTrack[] Tracks,
    float Peak);

/// <summary>One track of a tune: its melody first, then its patterns bar by bar (bar-major, in
/// table order), then its echo and its pump. Tracks are mixed in table order.</summary>
public sealed record TuneTrack(Melody? Melody, Pattern[] Patterns, Echo? Echo = null, Pump? Pump = null);

/// <summary>Notes at absolute beats on one voice; each note is held for its length times
/// `GateScale` (below 1 for a detached feel).</summary>
public sealed record Melody(Voice Voice, float Gain, float GateScale, Note[] Notes);

/// <summary>A melody note: start and length in beats, note number.</summary>
public readonly record struct Note(float Beat, int Pitch, float Beats);

/// <summary>Steps played in every bar the step's rule allows. A step's seed is its own plus
/// `SeedPerBar` times the bar, so noise and phases differ from bar to bar but never between runs.</summary>
public sealed record Pattern(Step[] Steps, int SeedPerBar = 0);

/// <summary>One hit of a pattern: the beat within the bar, the tone against the bar's harmony,
/// the length in beats, the gain and the seed.</summary>
public readonly record struct Step(float Beat, Voice Voice, Tone Tone, float Beats, float Gain, int Seed = 0, BarRule Bars = default);

/// <summary>A pitch relative to the bar's harmony: the root or a chord tone, moved by semitones.
/// Voices without pitch take <see cref="None"/>.</summary>
public readonly record struct Tone(int ChordIndex, int Semitones)
{
    private const int RootIndex = -1;
    private const int NoPitch = -2;

    public static Tone None => new(NoPitch, 0);
    public static Tone Root(int semitones = 0) => new(RootIndex, semitones);
    public static Tone Chord(int index, int semitones = 0) => new(index, semitones);

    public bool HasPitch => ChordIndex != NoPitch;

    /// <summary>The note number in a bar of `root` and `chord`.</summary>
    public int In(int root, int[] chord) => (ChordIndex == RootIndex ? root : chord[ChordIndex]) + Semitones;
}

/// <summary>Which bars a step plays in: every bar (the default), the bars where bar % Every is
/// Phase, or, with Except, all the others.</summary>
public readonly record struct BarRule(int Every, int Phase, bool Except = false)
{
    public bool Plays(int bar) => Every <= 1 || (bar % Every == Phase) != Except;
}

/// <summary>Feedback echo after `DelayBeats`, each repeat `Feedback` times the last, added at `Wet`.</summary>
public readonly record struct Echo(float DelayBeats, float Feedback, float Wet);

/// <summary>A beat-long duck and swell over the track, as a kick drum pushing the rest away:
/// see <see cref="LoopTrack.Pump"/>.</summary>
public readonly record struct Pump(float Depth, float Release, float Attack, float Floor);
