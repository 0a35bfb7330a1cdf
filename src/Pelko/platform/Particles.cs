using System.Numerics;

namespace Pelko.Platform;

/// <summary>A burst emitter: plays when its object is activated and tells the object's behaviours
/// when the last particle has died. The particles are simulated here, so the host only draws them.</summary>
public sealed class ParticleEmitter : Component
{
    public int Count = 14;
    public float Lifetime = 0.6f;
    public float Speed = 5f;
    public float Gravity = 6f;
    public float Size = 0.35f;
    public Color ColorStart = Color.Hex(0xFF3355);
    public Color ColorEnd = Color.Hex(0xFFE08A, 0f);

    internal Vector3[] _positions = Array.Empty<Vector3>();
    internal Vector3[] _velocities = Array.Empty<Vector3>();
    public float Age { get; private set; }
    public bool IsPlaying { get; private set; }
    public int PlayCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Buffers are made when the emitter joins the scene, so playing allocates nothing.</summary>
    internal void EnsureBuffers()
    {
        if (_positions.Length == Count) return;
        _positions = new Vector3[Count];
        _velocities = new Vector3[Count];
    }

    internal void Begin()
    {
        EnsureBuffers();
        var origin = Transform.Position;
        for (int i = 0; i < Count; i++)
        {
            // Evenly spread directions on a ring, tilted up, so a burst looks full without noise.
            float a = i * (MathF.Tau / Count);
            float up = 0.6f + 0.4f * ((i * 7) % Count) / Count;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), up * 1.6f, MathF.Sin(a)));
            _positions[i] = origin;
            _velocities[i] = dir * Speed * (0.7f + 0.3f * ((i * 3) % 5) / 4f);
        }
        Age = 0f;
        IsPlaying = true;
        PlayCount++;
    }

    /// <summary>True on the frame the burst ends.</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying) return false;
        Age += dt;
        for (int i = 0; i < _positions.Length; i++)
        {
            _velocities[i].Y -= Gravity * dt;
            _positions[i] += _velocities[i] * dt;
        }
        if (Age < Lifetime) return false;
        IsPlaying = false;
        return true;
    }

    protected override void OnCloned()
    {
        _positions = Array.Empty<Vector3>();
        _velocities = Array.Empty<Vector3>();
        IsPlaying = false;
    }
}
