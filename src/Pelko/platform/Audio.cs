namespace Pelko.Platform;

/// <summary>A mono PCM clip synthesised in code (samples in -1..1).</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public float length => samples.Length / (float)sampleRate;
}

/// <summary>The logic side of a sound player. The window host mirrors it to the sound card;
/// headless, playback time simply runs on.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    private float vol = 1f;

    /// <summary>Counts Play calls, so a host sees a restart of the same clip.</summary>
    public int playSerial { get; private set; }
    public bool isPlaying { get; private set; }
    public float time { get; private set; }

    public float volume
    {
        get => vol;
        set => vol = Math.Clamp(value, 0f, 1f);
    }

    private float mixGain = 1f;

    /// <summary>The player's own level for this source (0..1), applied on top of
    /// <see cref="volume"/> by the host: the game's logic never reads it.</summary>
    public float gain
    {
        get => mixGain;
        set => mixGain = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the host plays at: <see cref="volume"/> times <see cref="gain"/>.</summary>
    public float heardVolume => vol * mixGain;

    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        time = 0f;
        playSerial++;
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        time += dt;
        float len = clip.length;
        if (time >= len)
        {
            if (loop && len > 0f) time %= len;
            else { isPlaying = false; time = 0f; }
        }
    }
}
