using Pelko.Platform;
using Raylib_cs;

namespace Pelko.Desktop.Window;

/// <summary>Plays what the engine's audio sources say, on the sound card. Effects are sounds
/// (one per source, so the same clip can ring from two places); looping sources are streams
/// fed from the clip continuously, wrapping sample-exactly, so the tunes loop without a gap.
/// Only made when an audio device is ready: without one the game makes no audio call at all.</summary>
internal sealed unsafe class AudioMirror : IDisposable
{
    private const int StreamFrames = 4096;

    private sealed class Clip
    {
        public short[] pcm = Array.Empty<short>();
        public Sound sound;
        public bool hasSound;
    }

    private sealed class Voice
    {
        public int serial;
        public bool playing;
        public float volume = -1f;
        public long seen;
        // One-shot
        public Sound alias;
        public AudioClip? aliasClip;
        // Looping
        public AudioStream stream;
        public bool hasStream;
        public int streamRate;
        public AudioClip? streamClip;
        public int cursor;
    }

    private readonly Dictionary<AudioClip, Clip> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> stale = new();
    private readonly short[] chunk = new short[StreamFrames];
    private long frame;

    public AudioMirror()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    private Clip Get(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var c)) return c;
        c = new Clip { pcm = new short[clip.samples.Length] };
        for (int i = 0; i < clip.samples.Length; i++)
            c.pcm[i] = (short)Math.Clamp((int)MathF.Round(clip.samples[i] * 32767f), -32768, 32767);
        clips[clip] = c;
        return c;
    }

    private Sound SoundOf(AudioClip clip)
    {
        var c = Get(clip);
        if (!c.hasSound)
        {
            fixed (short* p = c.pcm)
            {
                var wave = new Wave { SampleCount = (uint)c.pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
                c.sound = Raylib.LoadSoundFromWave(wave);
            }
            c.hasSound = true;
        }
        return c.sound;
    }

    public void Sync(Engine engine)
    {
        frame++;
        var sources = engine.AudioSources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!voices.TryGetValue(s, out var v)) { v = new Voice { serial = s.playSerial }; voices[s] = v; }
            v.seen = frame;
            if (s.clip == null) { Stop(v); continue; }
            if (s.loop) Loop(s, v);
            else Once(s, v);
        }
        if (frame % 60 == 0) Sweep();
    }

    private void Once(AudioSource s, Voice v)
    {
        if (v.hasStream) { Raylib.StopAudioStream(v.stream); v.playing = false; }
        if (s.playSerial != v.serial)
        {
            v.serial = s.playSerial;
            if (v.aliasClip != s.clip)
            {
                if (v.aliasClip != null) Raylib.UnloadSoundAlias(v.alias);
                v.alias = Raylib.LoadSoundAlias(SoundOf(s.clip!));
                v.aliasClip = s.clip;
                v.volume = -1f;
            }
            SetVolume(v, s.heardVolume, false);
            Raylib.StopSound(v.alias);
            if (s.isPlaying) { Raylib.PlaySound(v.alias); v.playing = true; }
            return;
        }
        if (v.aliasClip == null) return;
        SetVolume(v, s.heardVolume, false);
        if (!s.isPlaying && v.playing) { Raylib.StopSound(v.alias); v.playing = false; }
    }

    private void Loop(AudioSource s, Voice v)
    {
        if (v.aliasClip != null && v.playing) { Raylib.StopSound(v.alias); v.playing = false; }
        var clip = s.clip!;
        bool restart = s.playSerial != v.serial;
        v.serial = s.playSerial;
        if (!s.isPlaying)
        {
            if (v.hasStream && v.playing) { Raylib.StopAudioStream(v.stream); v.playing = false; }
            return;
        }
        if (!v.hasStream || v.streamRate != clip.sampleRate)
        {
            if (v.hasStream) Raylib.UnloadAudioStream(v.stream);
            v.stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 16, 1);
            v.hasStream = true;
            v.streamRate = clip.sampleRate;
            v.volume = -1f;
            restart = true;
        }
        if (restart || v.streamClip != clip)
        {
            Raylib.StopAudioStream(v.stream);
            v.streamClip = clip;
            v.cursor = 0;
            v.playing = false;
        }
        SetVolume(v, s.heardVolume, true);
        var pcm = Get(clip).pcm;
        if (pcm.Length == 0) return;
        if (!v.playing)
        {
            // Prime both halves of the stream before it starts.
            Feed(v, pcm);
            Feed(v, pcm);
            Raylib.PlayAudioStream(v.stream);
            v.playing = true;
        }
        while (Raylib.IsAudioStreamProcessed(v.stream)) Feed(v, pcm);
    }

    private void Feed(Voice v, short[] pcm)
    {
        for (int i = 0; i < chunk.Length; i++)
        {
            chunk[i] = pcm[v.cursor];
            if (++v.cursor >= pcm.Length) v.cursor = 0;
        }
        fixed (short* p = chunk) Raylib.UpdateAudioStream(v.stream, p, chunk.Length);
    }

    private static void SetVolume(Voice v, float volume, bool stream)
    {
        if (v.volume == volume) return;
        v.volume = volume;
        if (stream) Raylib.SetAudioStreamVolume(v.stream, volume);
        else Raylib.SetSoundVolume(v.alias, volume);
    }

    private static void Stop(Voice v)
    {
        if (!v.playing) return;
        if (v.hasStream) Raylib.StopAudioStream(v.stream);
        if (v.aliasClip != null) Raylib.StopSound(v.alias);
        v.playing = false;
    }

    /// <summary>Sources that left the scene fall silent.</summary>
    private void Sweep()
    {
        stale.Clear();
        foreach (var (s, v) in voices)
            if (v.seen != frame) stale.Add(s);
        foreach (var s in stale)
        {
            var v = voices[s];
            Release(v);
            voices.Remove(s);
        }
    }

    private static void Release(Voice v)
    {
        Stop(v);
        if (v.hasStream) Raylib.UnloadAudioStream(v.stream);
        if (v.aliasClip != null) Raylib.UnloadSoundAlias(v.alias);
        v.hasStream = false;
        v.aliasClip = null;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var c in clips.Values)
            if (c.hasSound) Raylib.UnloadSound(c.sound);
        clips.Clear();
    }
}
