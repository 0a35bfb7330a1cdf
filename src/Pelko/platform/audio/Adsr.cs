namespace Pelko.Platform.Audio;

/// <summary>Attack, decay to sustain, hold while the key is down (`gate` seconds), then release.
/// The release starts from wherever the envelope was, so short notes don't jump.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    public float At(float t, float gate)
    {
        if (t < gate) return Held(t);
        float u = (t - gate) / Release;
        if (u >= 1f) return 0f;
        return Held(gate) * MathF.Exp(-4f * u) * (1f - u);
    }

    private float Held(float t)
    {
        if (t < Attack) return t / Attack;
        return Sustain + (1f - Sustain) * MathF.Exp(-(t - Attack) * 3f / Decay);
    }
}
