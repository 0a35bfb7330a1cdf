using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Plays what the engine's audio sources say, on the sound card. Effects are sounds
/// (one per source, so the same clip can ring from two places), each clip held once, by the
/// audio library in the device's format; looping sources are streams fed from the clip's own
/// samples continuously through a small buffer, wrapping sample-exactly, so the tunes loop
/// without a gap and are never copied whole.
/// Only made when an audio device is ready: without one the game makes no audio call at all.</summary>
internal sealed unsafe class AudioMirror : IDisposable
{
    private const int StreamFrames = 4096;


    private sealed class Voice
    {
        public int Serial;
        public bool Playing;
        public float Volume = -1f;
        public long Seen;
        // One-shot
        public Sound Alias;
        public AudioClip? AliasClip;
        // Looping
        public AudioStream Stream;
        public bool HasStream;
        public int StreamRate;
        public AudioClip? StreamClip;
        public int Cursor;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _stale = new();
    private readonly short[] _chunk = new short[StreamFrames];
    private long _frame;

    public AudioMirror()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    private static short Pcm(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767f), -32768, 32767);

    /// <summary>The clip as a sound: its 16-bit samples are made for the audio library, which
    /// keeps its own copy in the device's format, and let go.</summary>
    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = Pcm(samples[i]);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Sync(Engine engine)
    {
        _frame++;
        var sources = engine.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_voices.TryGetValue(s, out var v)) { v = new Voice { Serial = s.PlaySerial }; _voices[s] = v; }
            v.Seen = _frame;
            if (s.Clip == null) { Stop(v); continue; }
            if (s.Loop) Loop(s, v);
            else Once(s, v);
        }
        if (_frame % 60 == 0) Sweep();
    }

    private void Once(AudioSource s, Voice v)
    {
        if (v.HasStream) { Raylib.StopAudioStream(v.Stream); v.Playing = false; }
        if (s.PlaySerial != v.Serial)
        {
            v.Serial = s.PlaySerial;
            if (v.AliasClip != s.Clip)
            {
                if (v.AliasClip != null) Raylib.UnloadSoundAlias(v.Alias);
                v.Alias = Raylib.LoadSoundAlias(SoundOf(s.Clip!));
                v.AliasClip = s.Clip;
                v.Volume = -1f;
            }
            SetVolume(v, s.HeardVolume, false);
            Raylib.StopSound(v.Alias);
            if (s.IsPlaying) { Raylib.PlaySound(v.Alias); v.Playing = true; }
            return;
        }
        if (v.AliasClip == null) return;
        SetVolume(v, s.HeardVolume, false);
        if (!s.IsPlaying && v.Playing) { Raylib.StopSound(v.Alias); v.Playing = false; }
    }

    private void Loop(AudioSource s, Voice v)
    {
        if (v.AliasClip != null && v.Playing) { Raylib.StopSound(v.Alias); v.Playing = false; }
        var clip = s.Clip!;
        bool restart = s.PlaySerial != v.Serial;
        v.Serial = s.PlaySerial;
        if (!s.IsPlaying)
        {
            if (v.HasStream && v.Playing) { Raylib.StopAudioStream(v.Stream); v.Playing = false; }
            return;
        }
        if (!v.HasStream || v.StreamRate != clip.SampleRate)
        {
            if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
            v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            v.HasStream = true;
            v.StreamRate = clip.SampleRate;
            v.Volume = -1f;
            restart = true;
        }
        if (restart || v.StreamClip != clip)
        {
            Raylib.StopAudioStream(v.Stream);
            v.StreamClip = clip;
            v.Cursor = 0;
            v.Playing = false;
        }
        SetVolume(v, s.HeardVolume, true);
        var samples = clip.Samples;
        if (samples.Length == 0) return;
        if (!v.Playing)
        {
            // Prime both halves of the stream before it starts.
            Feed(v, samples);
            Feed(v, samples);
            Raylib.PlayAudioStream(v.Stream);
            v.Playing = true;
        }
        while (Raylib.IsAudioStreamProcessed(v.Stream)) Feed(v, samples);
    }

    private void Feed(Voice v, float[] samples)
    {
        for (int i = 0; i < _chunk.Length; i++)
        {
            _chunk[i] = Pcm(samples[v.Cursor]);
            if (++v.Cursor >= samples.Length) v.Cursor = 0;
        }
        fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, _chunk.Length);
    }

    private static void SetVolume(Voice v, float volume, bool stream)
    {
        if (v.Volume == volume) return;
        v.Volume = volume;
        if (stream) Raylib.SetAudioStreamVolume(v.Stream, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    private static void Stop(Voice v)
    {
        if (!v.Playing) return;
        if (v.HasStream) Raylib.StopAudioStream(v.Stream);
        if (v.AliasClip != null) Raylib.StopSound(v.Alias);
        v.Playing = false;
    }

    /// <summary>Sources that left the scene fall silent.</summary>
    private void Sweep()
    {
        _stale.Clear();
        foreach (var (s, v) in _voices)
            if (v.Seen != _frame) _stale.Add(s);
        foreach (var s in _stale)
        {
            var v = _voices[s];
            Release(v);
            _voices.Remove(s);
        }
    }

    private static void Release(Voice v)
    {
        Stop(v);
        if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        if (v.AliasClip != null) Raylib.UnloadSoundAlias(v.Alias);
        v.HasStream = false;
        v.AliasClip = null;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
    }
}
