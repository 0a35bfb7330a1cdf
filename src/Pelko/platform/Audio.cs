namespace Pelko.Platform;

/// <summary>A mono PCM clip synthesised in code (samples in -1..1).</summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly float[] Samples;
    public readonly int SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.Name = name;
        this.Samples = samples;
        this.SampleRate = sampleRate;
    }

    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The logic side of a sound player. The window host mirrors it to the sound card;
/// headless, playback time simply runs on.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    private float _vol = 1f;

    /// <summary>Counts Play calls, so a host sees a restart of the same clip.</summary>
    public int PlaySerial { get; private set; }
    public bool IsPlaying { get; private set; }
    public float Time { get; private set; }

    public float Volume
    {
        get => _vol;
        set => _vol = Math.Clamp(value, 0f, 1f);
    }

    private float _mixGain = 1f;

    /// <summary>The player's own level for this source (0..1), applied on top of
    /// <see cref="Volume"/> by the host: the game's logic never reads it.</summary>
    public float Gain
    {
        get => _mixGain;
        set => _mixGain = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the host plays at: <see cref="Volume"/> times <see cref="Gain"/>.</summary>
    public float HeardVolume => _vol * _mixGain;

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Time = 0f;
        PlaySerial++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt;
        float len = Clip.Length;
        if (Time >= len)
        {
            if (Loop && len > 0f) Time %= len;
            else { IsPlaying = false; Time = 0f; }
        }
    }
}
