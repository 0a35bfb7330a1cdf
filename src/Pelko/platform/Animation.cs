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
    public IAnimationRig? rig;
    public string state = "";
    public float speed = 1f;
    public float stateTime;
    public int playCount;

    /// <summary>Plays a state from its start. A state the model's rig does not have is a fault
    /// that names the state and the model.</summary>
    public void Play(string stateName)
    {
        if (rig == null || !rig.HasState(stateName))
            throw new MissingContentException($"No animation state \"{stateName}\" on \"{gameObject.Path}\".");
        state = stateName;
        stateTime = 0f;
        playCount++;
    }

    internal void Advance(float dt)
    {
        stateTime += dt * speed;
        if (rig != null && state.Length > 0) rig.Pose(gameObject, state, stateTime);
    }
}

/// <summary>A short clip that animates an object's local placement, sampled by time.</summary>
public sealed class AnimationClip
{
    public readonly string name;
    public readonly float length;
    private readonly Action<Transform, float> sample;

    public AnimationClip(string name, float length, Action<Transform, float> sample)
    {
        this.name = name;
        this.length = length;
        this.sample = sample;
    }

    internal void Sample(Transform t, float time) => sample(t, time);
}

/// <summary>The clip player on the main camera: plays its default clip on request.</summary>
public sealed class ClipPlayer : Component
{
    public AnimationClip? clip;
    public bool isPlaying { get; private set; }
    public float time { get; private set; }
    public int playCount { get; private set; }
    /// <summary>The clip's time runs on but it leaves the object where it is (for a player who
    /// asked for less motion).</summary>
    public bool still;

    public void Play()
    {
        if (clip == null) return;
        isPlaying = true;
        time = 0f;
        playCount++;
    }

    internal void Advance(float dt)
    {
        if (!isPlaying || clip == null) return;
        time += dt;
        if (time >= clip.length)
        {
            time = clip.length;
            isPlaying = false;
        }
        if (!still) clip.Sample(transform, time);
    }
}
