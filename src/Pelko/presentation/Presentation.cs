/*
 * Steps the score label's pop and the music fade, and picks a random backdrop place and light
 * colour. The pop and the fade are small state machines held in fields, Global.isZoomingtxtScore
 * and isVolume, where 0 means at rest. A call moves them by one Time.DeltaTime step, so both
 * methods must be called repeatedly until the state is back at 0. onCrossOver starts the pop by
 * setting state 1 and showing the label.
 */
using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    private static readonly Vector3 SwellScale = new(Tuning.ScorePopScale, Tuning.ScorePopScale, 1f);

    private static readonly Vector3[] GroundPlaces =
    {
        new(150, -200, 200), new(150, -200, 150), new(150, -200, 100), new(150, -200, 50), new(150, -200, 0),
        new(100, -200, 200), new(100, -200, 150), new(100, -200, 100), new(100, -200, 0),
    };

    private static readonly Color[] LightColors =
    {
        Color.FromBytes(255, 128, 128, 0), Color.FromBytes(255, 200, 128, 0), Color.FromBytes(200, 128, 255, 0),
        Color.FromBytes(128, 200, 255, 0), Color.FromBytes(128, 255, 255, 0), Color.FromBytes(128, 255, 128, 0),
    };

    /// <summary>The score label's pop: swell at once, shrink back, then hide.</summary>
    public void onScoreUpdating()
    {
        var t = Global.txtScore.Transform;
        var s = t.LocalScale;
        float k = Time.DeltaTime;
        if (Global.isZoomingtxtScore == 1)
        {
            // The state turns before the scale moves, so this call still swells and shrinking
            // starts on the next one.
            if (s.X >= Tuning.ScorePopTurn) Global.isZoomingtxtScore = 2;
            // The clamp keeps a long frame from overshooting: at most the whole remaining gap is
            // covered in one step.
            float f = Math.Clamp(k * Tuning.ScorePopSwellRate, 0f, 1f);
            t.LocalScale = s + (SwellScale - s) * f;
        }
        else if (Global.isZoomingtxtScore == 2)
        {
            if (s.X <= Tuning.ScorePopRest)
            {
                Global.isZoomingtxtScore = 0;
                Global.txtScore.SetActive(false);
            }
            float f = Math.Clamp(k * Tuning.ScorePopShrinkRate, 0f, 1f);
            t.LocalScale = s + (Vector3.One - s) * f;
        }
    }

    /// <summary>A new look per run: the backdrop at one of nine places, the light in one of six colours.</summary>
    public void onEnviromentUpdate()
    {
        int p = engine.Random.RangeInclusive(0, GroundPlaces.Length - 1);
        int c = engine.Random.RangeInclusive(0, Tuning.LightColourDraws - 1);
        SceneObject.Find("Grounds").Transform.Position = GroundPlaces[p];
        // Draws past the table fold onto the last colour: a draw of 7 gives index 5.
        directLight.Color = LightColors[Math.Min(c, LightColors.Length - 1)];
    }

    /// <summary>The music fader: fade out, switch tune, fade in to <see cref="Tuning.MusicVolume"/>.</summary>
    public void onBackgroundMusic()
    {
        float k = Time.DeltaTime;
        if (isVolume == 2)
        {
            if (audioSource.Volume < Tuning.MusicVolume) audioSource.Volume += k * Tuning.MusicFadeInRate;
            else isVolume = 0;
        }
        else if (isVolume == 1)
        {
            if (audioSource.Volume > 0f) audioSource.Volume -= k * Tuning.MusicFadeOutRate;
            else if (Global.data.settings.audio)
            {
                isVolume = 2;
                // The tune is chosen here, at silence, so isMenu counts as it stands now and not
                // when the fade began.
                audioSource.Clip = clips[isMenu != 0 ? 1 : 0];
                audioSource.Play();
            }
            else isVolume = 0;
        }
    }
}
