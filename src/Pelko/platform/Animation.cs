namespace Pelko.Platform;

/// <summary>Poses a model for a named state at a time into the state. Rigs are procedural:
/// bones are child objects moved by code, so no asset files are needed.</summary>
public interface IAnimationRig
{
    bool HasState(string state);
    void Pose(SceneObject model, string state, float time);
}

/// <summary>The state player on a model: play a named state, playback speed (0 freezes).</summary>
public sealed class Animator : Component
{
    public IAnimationRig? Rig;
    public string State = "";
    public float Speed = 1f;
    public float StateTime;
    public int PlayCount;

    /// <summary>Plays a state from its start. A state the model's rig does not have is a fault
    /// that names the state and the model.</summary>
    public void Play(string stateName)
    {
        if (Rig == null || !Rig.HasState(stateName))
            throw new MissingContentException($"No animation state \"{stateName}\" on \"{GameObject.Path}\".");
        State = stateName;
        StateTime = 0f;
        PlayCount++;
    }

    internal void Advance(float dt)
    {
        StateTime += dt * Speed;
        if (Rig != null && State.Length > 0) Rig.Pose(GameObject, State, StateTime);
    }
}

/// <summary>A short clip that animates an object's local placement, sampled by time.</summary>
public sealed class AnimationClip
{
    public readonly string Name;
    public readonly float Length;
    private readonly Action<Transform, float> _sample;

    public AnimationClip(string name, float length, Action<Transform, float> sample)
    {
        this.Name = name;
        this.Length = length;
        this._sample = sample;
    }

    internal void Sample(Transform t, float time) => _sample(t, time);
}

/// <summary>The clip player on the main camera: plays its default clip on request.</summary>
public sealed class ClipPlayer : Component
{
    public AnimationClip? Clip;
    public bool IsPlaying { get; private set; }
    public float Time { get; private set; }
    public int PlayCount { get; private set; }
    /// <summary>The clip's time runs on but it leaves the object where it is (for a player who
    /// asked for less motion).</summary>
    public bool Still;

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Time = 0f;
        PlayCount++;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null) return;
        Time += dt;
        if (Time >= Clip.Length)
        {
            Time = Clip.Length;
            IsPlaying = false;
        }
        if (!Still) Clip.Sample(Transform, Time);
    }
}
