using Pelko.Platform.Audio;

namespace Pelko.Scene;

/// <summary>The game's two tunes as tables: harmony, melody and one bar of each pattern.</summary>
internal static class Tunes
{
    // ---------------------------------------------------------------- menu tune

    private static readonly Voice _homeBell = new Bell(Velocity: 1f);
    private static readonly Voice _homeBass = new SoftBass();
    private static readonly Voice _homePad = new Pad(Cutoff: 1400f);
    private static readonly Voice _homePluck = new Pluck(Brightness: 0.5f);
    private static readonly Voice _shaker = new Hat(Tau: 0.035f, Seconds: 0.06f, Cutoff: 9000f);

    /// <summary>Menu tune: F major, laid back, eight bars at 120.</summary>
    public static readonly Tune Home = new(
        Tempo: 120,
        Bars: 8,
        BeatsPerBar: 4,
        // I–V–vi–IV, then a turnaround that leans back into the top: F C Dm Bb | F C Bb C.
        Roots: new[] { 41, 36, 38, 34, 41, 36, 34, 36 },
        Chords: new[]
        {
            new[] { 65, 69, 72 }, new[] { 64, 67, 72 }, new[] { 65, 69, 74 }, new[] { 65, 70, 74 },
            new[] { 65, 69, 72 }, new[] { 64, 67, 72 }, new[] { 65, 70, 74 }, new[] { 64, 67, 72 },
        },
        Tracks: new[]
        {
            // The bell, with a dotted-eighth echo wrapping round the loop like everything else.
            new TuneTrack(
                new Melody(_homeBell, Gain: 0.65f, GateScale: 1f, new Note[]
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
                }),
                Array.Empty<Pattern>(),
                Echo: new Echo(DelayBeats: 0.75f, Feedback: 0.35f, Wet: 0.45f)),

            new TuneTrack(null, new[]
            {
                // Round bass: root, a pickup on the fifth, the octave, the fifth.
                new Pattern(new Step[]
                {
                    new(0, _homeBass, Tone.Root(), 1.4f, 0.55f),
                    new(1.5f, _homeBass, Tone.Root(7), 0.45f, 0.4f),
                    new(2, _homeBass, Tone.Root(12), 0.9f, 0.45f),
                    new(3, _homeBass, Tone.Root(7), 0.9f, 0.42f),
                }),
                // Warm pad holding the chord for the whole bar.
                new Pattern(new Step[]
                {
                    new(0, _homePad, Tone.Chord(0), 3.8f, 0.11f),
                    new(0, _homePad, Tone.Chord(1), 3.8f, 0.11f),
                    new(0, _homePad, Tone.Chord(2), 3.8f, 0.11f),
                }),
                // A soft plucked arpeggio in eighths, up and back down the chord.
                new Pattern(SeedPerBar: 1, Steps: new Step[]
                {
                    new(0, _homePluck, Tone.Chord(0, -12), 0.3f, 0.16f, Seed: 0),
                    new(0.5f, _homePluck, Tone.Chord(1, -12), 0.3f, 0.12f, Seed: 31),
                    new(1, _homePluck, Tone.Chord(2, -12), 0.3f, 0.16f, Seed: 62),
                    new(1.5f, _homePluck, Tone.Chord(0), 0.3f, 0.12f, Seed: 93),
                    new(2, _homePluck, Tone.Chord(1), 0.3f, 0.16f, Seed: 124),
                    new(2.5f, _homePluck, Tone.Chord(0), 0.3f, 0.12f, Seed: 155),
                    new(3, _homePluck, Tone.Chord(2, -12), 0.3f, 0.16f, Seed: 186),
                    new(3.5f, _homePluck, Tone.Chord(1, -12), 0.3f, 0.12f, Seed: 217),
                }),
                // A brushed shaker on the off-beats keeps it moving without pushing.
                new Pattern(SeedPerBar: 8, Steps: new Step[]
                {
                    new(0, _shaker, Tone.None, 0, 0.035f, Seed: 1000),
                    new(0.5f, _shaker, Tone.None, 0, 0.07f, Seed: 1001),
                    new(1, _shaker, Tone.None, 0, 0.035f, Seed: 1002),
                    new(1.5f, _shaker, Tone.None, 0, 0.07f, Seed: 1003),
                    new(2, _shaker, Tone.None, 0, 0.035f, Seed: 1004),
                    new(2.5f, _shaker, Tone.None, 0, 0.07f, Seed: 1005),
                    new(3, _shaker, Tone.None, 0, 0.035f, Seed: 1006),
                    new(3.5f, _shaker, Tone.None, 0, 0.07f, Seed: 1007),
                }),
            }),
        },
        Peak: 0.85f);

    // ---------------------------------------------------------------- run tune

    private static readonly Voice _runLead = new Lead();
    private static readonly Voice _runBass = new DriveBass();
    private static readonly Voice _runPluck = new Pluck(Brightness: 0.8f);
    private static readonly Voice _runPad = new Pad(Cutoff: 2400f);
    private static readonly Voice _kickDrum = new Kick();
    private static readonly Voice _snareDrum = new Snare();
    private static readonly Voice _openHat = new Hat(Tau: 0.2f, Seconds: 0.25f, Cutoff: 7000f);
    private static readonly Voice _closedHat = new Hat(Tau: 0.045f, Seconds: 0.07f, Cutoff: 8000f);
    private static readonly Voice _ghostHat = new Hat(Tau: 0.02f, Seconds: 0.04f, Cutoff: 9000f);

    /// <summary>The last bar of each four-bar phrase.</summary>
    private static readonly BarRule _phraseEnd = new(Every: 4, Phase: 3);
    private static readonly BarRule _inPhrase = new(Every: 4, Phase: 3, Except: true);
    private static readonly BarRule _lastBar = new(Every: 8, Phase: 7);

    /// <summary>Run tune: G major, driving, eight bars at 150.</summary>
    public static readonly Tune Run = new(
        Tempo: 150,
        Bars: 8,
        BeatsPerBar: 4,
        // vi–IV–I–V in G: Em C G D, twice.
        Roots: new[] { 40, 36, 43, 38, 40, 36, 43, 38 },
        Chords: new[]
        {
            new[] { 64, 67, 71 }, new[] { 64, 67, 72 }, new[] { 62, 67, 71 }, new[] { 62, 66, 69 },
            new[] { 64, 67, 71 }, new[] { 64, 67, 72 }, new[] { 62, 67, 71 }, new[] { 62, 66, 69 },
        },
        Tracks: new[]
        {
            // The lead, a little detached, with an echo three sixteenths behind.
            new TuneTrack(
                new Melody(_runLead, Gain: 0.4f, GateScale: 0.92f, new Note[]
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
                }),
                Array.Empty<Pattern>(),
                Echo: new Echo(DelayBeats: 0.75f, Feedback: 0.28f, Wet: 0.3f)),

            // The synths, pumped a little by the kick; the curve repeats every beat, so it wraps cleanly.
            new TuneTrack(null, new[]
            {
                // Driving bass: eighths on the root, jumping the octave on the off-beats.
                new Pattern(new Step[]
                {
                    new(0, _runBass, Tone.Root(), 0.42f, 0.36f),
                    new(0.5f, _runBass, Tone.Root(12), 0.42f, 0.3f),
                    new(1, _runBass, Tone.Root(), 0.42f, 0.36f),
                    new(1.5f, _runBass, Tone.Root(12), 0.42f, 0.3f),
                    new(2, _runBass, Tone.Root(), 0.42f, 0.36f),
                    new(2.5f, _runBass, Tone.Root(12), 0.42f, 0.3f),
                    new(3, _runBass, Tone.Root(), 0.42f, 0.36f),
                    new(3.5f, _runBass, Tone.Root(12), 0.42f, 0.3f),
                }),
                // Sixteenth-note arpeggio over two octaves of the chord.
                new Pattern(SeedPerBar: 16, Steps: new Step[]
                {
                    new(0, _runPluck, Tone.Chord(0), 0.18f, 0.13f, Seed: 500),
                    new(0.25f, _runPluck, Tone.Chord(1), 0.18f, 0.09f, Seed: 501),
                    new(0.5f, _runPluck, Tone.Chord(2), 0.18f, 0.09f, Seed: 502),
                    new(0.75f, _runPluck, Tone.Chord(0, 12), 0.18f, 0.09f, Seed: 503),
                    new(1, _runPluck, Tone.Chord(1, 12), 0.18f, 0.13f, Seed: 504),
                    new(1.25f, _runPluck, Tone.Chord(2, 12), 0.18f, 0.09f, Seed: 505),
                    new(1.5f, _runPluck, Tone.Chord(0, 12), 0.18f, 0.09f, Seed: 506),
                    new(1.75f, _runPluck, Tone.Chord(2), 0.18f, 0.09f, Seed: 507),
                    new(2, _runPluck, Tone.Chord(0), 0.18f, 0.13f, Seed: 508),
                    new(2.25f, _runPluck, Tone.Chord(1), 0.18f, 0.09f, Seed: 509),
                    new(2.5f, _runPluck, Tone.Chord(2), 0.18f, 0.09f, Seed: 510),
                    new(2.75f, _runPluck, Tone.Chord(0, 12), 0.18f, 0.09f, Seed: 511),
                    new(3, _runPluck, Tone.Chord(1, 12), 0.18f, 0.13f, Seed: 512),
                    new(3.25f, _runPluck, Tone.Chord(2, 12), 0.18f, 0.09f, Seed: 513),
                    new(3.5f, _runPluck, Tone.Chord(0, 12), 0.18f, 0.09f, Seed: 514),
                    new(3.75f, _runPluck, Tone.Chord(2), 0.18f, 0.09f, Seed: 515),
                }),
                // A bright pad underneath.
                new Pattern(new Step[]
                {
                    new(0, _runPad, Tone.Chord(0), 3.9f, 0.07f),
                    new(0, _runPad, Tone.Chord(1), 3.9f, 0.07f),
                    new(0, _runPad, Tone.Chord(2), 3.9f, 0.07f),
                }),
            },
            Pump: new Pump(Depth: 0.45f, Release: 0.09f, Attack: 0.004f, Floor: 0.3f)),

            // Drums: four on the floor, snare on two and four, hats on the off-beat eighths with
            // quiet sixteenths between, an open hat and a snare fill at the end of each phrase.
            new TuneTrack(null, new[]
            {
                new Pattern(new Step[]
                {
                    new(0, _kickDrum, Tone.None, 0, 0.75f),
                    new(1, _kickDrum, Tone.None, 0, 0.75f),
                    new(2, _kickDrum, Tone.None, 0, 0.75f),
                    new(3, _kickDrum, Tone.None, 0, 0.75f),
                }),
                new Pattern(SeedPerBar: 2, Steps: new Step[]
                {
                    new(1, _snareDrum, Tone.None, 0, 0.5f, Seed: 7000),
                    new(3, _snareDrum, Tone.None, 0, 0.5f, Seed: 7001),
                }),
                new Pattern(SeedPerBar: 16, Steps: new Step[]
                {
                    new(0.25f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3001),
                    new(0.5f, _closedHat, Tone.None, 0, 0.22f, Seed: 3002),
                    new(0.75f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3003),
                    new(1.25f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3005),
                    new(1.5f, _closedHat, Tone.None, 0, 0.22f, Seed: 3006),
                    new(1.75f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3007),
                    new(2.25f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3009),
                    new(2.5f, _closedHat, Tone.None, 0, 0.22f, Seed: 3010),
                    new(2.75f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3011),
                    new(3.25f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3013),
                    new(3.5f, _closedHat, Tone.None, 0, 0.22f, Seed: 3014, Bars: _inPhrase),
                    new(3.5f, _openHat, Tone.None, 0, 0.2f, Seed: 3014, Bars: _phraseEnd),
                    new(3.75f, _ghostHat, Tone.None, 0, 0.08f, Seed: 3015),
                }),
                // The fill that turns the loop round.
                new Pattern(new Step[]
                {
                    new(3.5f, _snareDrum, Tone.None, 0, 0.3f, Seed: 7100, Bars: _lastBar),
                    new(3.75f, _snareDrum, Tone.None, 0, 0.38f, Seed: 7101, Bars: _lastBar),
                }),
            }),
        },
        Peak: 0.85f);
}
