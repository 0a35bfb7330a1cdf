using System.Numerics;
using Pelko.Platform;

namespace Pelko;

/// <summary>The runner: grows in and greets after each set-up, keeps its model pinned, reacts
/// to corners, gems and tutorial stops, and plays the three sound effects.</summary>
public class Character : Behaviour
{
    /// <summary>0 score, 1 gem, 2 death.</summary>
    public AudioClip[] sfx = Array.Empty<AudioClip>();
    public bool isAnimating = false;
    public SceneObject? model;

    // Where the runner model stands on the runner, and its size.
    internal static readonly Vector3 ModelPlace = new(0f, 0.0125f, 0f);
    internal static readonly Vector3 ModelScale = new(2f, 2f, 2f);

    /// <summary>Makes a runner model from a roster template and stands it on the runner ("Character").</summary>
    internal static SceneObject PutModel(SceneObject template)
    {
        var model = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        model.SetParent(Global.character, true);
        model.Transform.LocalPosition = ModelPlace;
        model.Transform.LocalScale = ModelScale;
        model.Transform.LocalRotation = Quaternion.Identity;
        return model;
    }

    public override void Update()
    {
        var t = Global.character.Transform;
        float x = t.LocalScale.X;
        if (x < 1f)
        {
            float s = x + Time.DeltaTime * Tuning.GrowRate;
            t.LocalScale = new Vector3(s, s, s);
            isAnimating = true;
        }
        else if (isAnimating)
        {
            isAnimating = false;
            t.LocalScale = Vector3.One;
            model = Global.character.GetChild(0);
            model.GetComponent<Animator>()?.Play("Hi");
        }
        else if (model != null)
        {
            var m = model.Transform;
            var p = m.LocalPosition;
            if (p.X != ModelPlace.X && p.Y != ModelPlace.Y && p.Z != ModelPlace.Z) m.LocalPosition = ModelPlace;
            if (m.LocalRotation != Quaternion.Identity) m.LocalRotation = Quaternion.Identity;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var otherName = other.GameObject.Name;
        if (otherName == "Cross")
        {
            Manager.ins.onCrossOver();
            if (Global.tutorials == 4) Global.data.settings.tutorials = 1;
            onSoundScore();
        }
        else if (otherName == "Gem Red")
        {
            var where = other.Transform.Position;
            Manager.ins.onSpawnEffect(where);
            Manager.ins.onRemoveGem(other.GameObject);
            onSoundCoin();
        }
        else if (otherName == "Turn Right" || otherName == "Turn Left")
        {
            if (Global.data.settings.tutorials != 0) return;
            bool right = otherName == "Turn Right";
            Global.tutorials = right ? 1 : 3;
            Global.GAME_STATE = Global.STATE_PAUSE;
            var animator = Manager.RunnerModelAnimator();
            if (animator != null) animator.Speed = 0f;
            Camera.Main!.GameObject.FindChild(right ? "Tutorial Right" : "Tutorial Left").SetActive(true);
        }
    }

    public void onSoundScore() => PlayEffect(0);
    public void onSoundCoin() => PlayEffect(1);
    public void onSoundDeath() => PlayEffect(2);

    private void PlayEffect(int index)
    {
        if (!Global.data.settings.audio) return;
        var source = GameObject.RequireComponent<AudioSource>();
        source.Clip = sfx[index];
        source.Play();
    }
}

public partial class Manager
{
    /// <summary>Scoring at a corner: camera punch, label pop, a point, the width of the next
    /// platforms and the pace curve.</summary>
    public void onCrossOver()
    {
        Camera.Main!.GameObject.GetComponent<ClipPlayer>()?.Play();
        Global.isZoomingtxtScore = 1;
        Global.txtScore.SetActive(true);
        if (Global.score < int.MaxValue) Global.score += 1;
        Formats.ShowTwoDigit(Global.txtScore.RequireComponent<Label>(), Global.score);
        float lower = Global.score < Tuning.NarrowerFromScore ? Tuning.NarrowestEarly : Tuning.NarrowestLate;
        Global.scalePlatformOriginal = DailyPath.WidthRandom.Range(lower, Tuning.WidestPlatform);
        float pace = Global.playerSpeedOriginal;
        if (pace >= Tuning.TopSpeed) Global.playerSpeedOriginal = Tuning.TopSpeed;
        else if (pace >= Tuning.StartSpeed && pace < Tuning.QuickPaceUntil) Global.playerSpeedOriginal = pace + Tuning.QuickPaceStep;
        else if (pace >= Tuning.QuickPaceUntil && pace < Tuning.SteadyPaceUntil) Global.playerSpeedOriginal = pace + Tuning.SteadyPaceStep;
        else Global.playerSpeedOriginal = pace + Tuning.SlowPaceStep;
        GameStats.Corners++;
    }
}

/// <summary>The hand of a tutorial hint: sweeps the swipe to make, then jumps back.</summary>
public class Hand : Behaviour
{
    public const int SlidesRight = 0;
    public const int SlidesLeft = 1;

    /// <summary>0 slides right, 1 slides left.</summary>
    public int direction;

    // Where the hand sits in front of the camera while it sweeps.
    private const float RestY = -1f;
    private const float RestZ = 8f;

    /// <summary>Where a sweep in the direction begins: at the far end of the other side.</summary>
    public static Vector3 SweepStart(int direction) =>
        new(direction == SlidesRight ? -Tuning.HandSweep : Tuning.HandSweep, RestY, RestZ);

    public override void Start()
    {
        direction = GameObject.Name == "Swipe Right" ? SlidesRight : SlidesLeft;
    }

    public override void Update()
    {
        var t = Transform;
        float x = t.LocalPosition.X;
        float k = Time.DeltaTime;
        if (direction == SlidesRight)
        {
            if (x < Tuning.HandSweep) t.Translate(new Vector3(Tuning.HandSpeed * k, 0f, 0f), Space.Self);
            else t.LocalPosition = SweepStart(SlidesRight);
        }
        else
        {
            if (x > -Tuning.HandSweep) t.Translate(new Vector3(-Tuning.HandSpeed * k, 0f, 0f), Space.Self);
            else t.LocalPosition = SweepStart(SlidesLeft);
        }
    }
}
