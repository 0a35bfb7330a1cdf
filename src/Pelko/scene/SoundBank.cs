using Pelko.Platform;

namespace Pelko.Scene;

// Placeholder clips until the synthesised ones land.
public static class SoundBank
{
    public const int SampleRate = 22050;
    private static AudioClip Silence(string name, float seconds) => new(name, new float[(int)(SampleRate * seconds)], SampleRate);
    public static AudioClip HomeTune() => Silence("Home Tune", 8f);
    public static AudioClip RunTune() => Silence("Run Tune", 8f);
    public static AudioClip Score() => Silence("Score", 0.2f);
    public static AudioClip Gem() => Silence("Gem", 0.3f);
    public static AudioClip Death() => Silence("Death", 0.7f);
    public static AudioClip Click() => Silence("Click", 0.05f);
}
