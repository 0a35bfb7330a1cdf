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

    private static readonly Vector3 ModelPlace = new(0f, 0.0125f, 0f);

    public override void Update()
    {
        var t = Global.character.transform;
        float x = t.localScale.X;
        if (x < 1f)
        {
            float s = x + Time.deltaTime * 3f;
            t.localScale = new Vector3(s, s, s);
            isAnimating = true;
        }
        else if (isAnimating)
        {
            isAnimating = false;
            t.localScale = Vector3.One;
            model = Global.character.GetChild(0);
            model.GetComponent<Animator>()?.Play("Hi");
        }
        else if (model != null)
        {
            var m = model.transform;
            var p = m.localPosition;
            if (p.X != ModelPlace.X && p.Y != ModelPlace.Y && p.Z != ModelPlace.Z) m.localPosition = ModelPlace;
            if (m.localRotation != Quaternion.Identity) m.localRotation = Quaternion.Identity;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        var otherName = other.gameObject.name;
        if (otherName == "Cross")
        {
            Manager.ins.onCrossOver();
            if (Global.tutorials == 4) Global.data.settings.tutorials = 1;
            onSoundScore();
        }
        else if (otherName == "Gem Red")
        {
            var where = other.transform.position;
            Manager.ins.onSpawnEffect(where);
            Manager.ins.onRemoveGem(other.gameObject);
            onSoundCoin();
        }
        else if (otherName == "Turn Right" || otherName == "Turn Left")
        {
            if (Global.data.settings.tutorials != 0) return;
            bool right = otherName == "Turn Right";
            Global.tutorials = right ? 1 : 3;
            Global.GAME_STATE = Global.STATE_PAUSE;
            var animator = Manager.RunnerModelAnimator();
            if (animator != null) animator.speed = 0f;
            Camera.main!.gameObject.FindChild(right ? "Tutorial Right" : "Tutorial Left").SetActive(true);
        }
    }

    public void onSoundScore() => PlayEffect(0);
    public void onSoundCoin() => PlayEffect(1);
    public void onSoundDeath() => PlayEffect(2);

    private void PlayEffect(int index)
    {
        if (!Global.data.settings.audio) return;
        var source = gameObject.RequireComponent<AudioSource>();
        source.clip = sfx[index];
        source.Play();
    }
}

public partial class Manager
{
    /// <summary>Scoring at a corner: camera punch, label pop, a point, the width of the next
    /// platforms and the pace curve.</summary>
    public void onCrossOver()
    {
        Camera.main!.gameObject.GetComponent<ClipPlayer>()?.Play();
        Global.isZoomingtxtScore = 1;
        Global.txtScore.SetActive(true);
        if (Global.score < int.MaxValue) Global.score += 1;
        Global.txtScore.RequireComponent<Label>().text = Formats.TwoDigit(Global.score);
        float lower = Global.score < 50 ? 0.35f : 0.25f;
        Global.scalePlatformOriginal = engine.Random.Range(lower, 0.5f);
        float pace = Global.playerSpeedOriginal;
        if (pace >= 25f) Global.playerSpeedOriginal = 25f;
        else if (pace >= 12f && pace < 15f) Global.playerSpeedOriginal = pace + 1f;
        else if (pace >= 15f && pace < 18f) Global.playerSpeedOriginal = pace + 0.1f;
        else Global.playerSpeedOriginal = pace + 0.01f;
        GameStats.corners++;
    }
}

/// <summary>The hand of a tutorial hint: sweeps the swipe to make, then jumps back.</summary>
public class Hand : Behaviour
{
    /// <summary>0 slides right, 1 slides left.</summary>
    public int direction;

    public override void Start()
    {
        direction = gameObject.name == "Swipe Right" ? 0 : 1;
    }

    public override void Update()
    {
        var t = transform;
        float x = t.localPosition.X;
        float k = Time.deltaTime;
        if (direction == 0)
        {
            if (x < 1f) t.Translate(new Vector3(3f * k, 0f, 0f), Space.Self);
            else t.localPosition = new Vector3(-1f, -1f, 8f);
        }
        else
        {
            if (x > -1f) t.Translate(new Vector3(-3f * k, 0f, 0f), Space.Self);
            else t.localPosition = new Vector3(1f, -1f, 8f);
        }
    }
}
