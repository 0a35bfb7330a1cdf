using Pelko.Platform;
using Pelko.Platform.Audio;

namespace Pelko.Scene;

/// <summary>The game's clips: the two tunes and four effects, synthesised on first use and
/// kept. Every clip is deterministic (noise comes from seeded sources), the same on every run.</summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> _home = new(() => Clip("home", Sequencer.Render(Tunes.Home)));
    private static readonly Lazy<AudioClip> _run = new(() => Clip("run", Sequencer.Render(Tunes.Run)));
    private static readonly Lazy<AudioClip> _score = new(() => Clip("score", Effects.Score()));
    private static readonly Lazy<AudioClip> _gem = new(() => Clip("gem", Effects.Gem()));
    private static readonly Lazy<AudioClip> _death = new(() => Clip("death", Effects.Death()));
    private static readonly Lazy<AudioClip> _click = new(() => Clip("click", Effects.Click()));

    /// <summary>Synthesises the two tunes, one thread each, ahead of their first use.</summary>
    public static void Prepare()
    {
        ThreadPool.QueueUserWorkItem(_ => _ = _home.Value);
        ThreadPool.QueueUserWorkItem(_ => _ = _run.Value);
    }

    public static AudioClip HomeTune() => _home.Value;
    public static AudioClip RunTune() => _run.Value;
    public static AudioClip Score() => _score.Value;
    public static AudioClip Gem() => _gem.Value;
    public static AudioClip Death() => _death.Value;
    public static AudioClip Click() => _click.Value;

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Synth.SampleRate);
}
