using System.Numerics;

namespace Pelko.Platform;

/// <summary>A burst emitter: plays when its object is activated and tells the object's behaviours
/// when the last particle has died. The particles are simulated here, so the host only draws them.</summary>
public sealed class ParticleEmitter : Component
{
    public int count = 14;
    public float lifetime = 0.6f;
    public float speed = 5f;
    public float gravity = 6f;
    public float size = 0.35f;
    public Color colorStart = Color.Hex(0xFF3355);
    public Color colorEnd = Color.Hex(0xFFE08A, 0f);

    internal Vector3[] positions = Array.Empty<Vector3>();
    internal Vector3[] velocities = Array.Empty<Vector3>();
    public float age { get; private set; }
    public bool isPlaying { get; private set; }
    public int playCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => positions;

    /// <summary>Buffers are made when the emitter joins the scene, so playing allocates nothing.</summary>
    internal void EnsureBuffers()
    {
        if (positions.Length == count) return;
        positions = new Vector3[count];
        velocities = new Vector3[count];
    }

    internal void Begin()
    {
        EnsureBuffers();
        var origin = transform.position;
        for (int i = 0; i < count; i++)
        {
            // Evenly spread directions on a ring, tilted up, so a burst looks full without noise.
            float a = i * (MathF.Tau / count);
            float up = 0.6f + 0.4f * ((i * 7) % count) / count;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), up * 1.6f, MathF.Sin(a)));
            positions[i] = origin;
            velocities[i] = dir * speed * (0.7f + 0.3f * ((i * 3) % 5) / 4f);
        }
        age = 0f;
        isPlaying = true;
        playCount++;
    }

    /// <summary>True on the frame the burst ends.</summary>
    internal bool Advance(float dt)
    {
        if (!isPlaying) return false;
        age += dt;
        for (int i = 0; i < positions.Length; i++)
        {
            velocities[i].Y -= gravity * dt;
            positions[i] += velocities[i] * dt;
        }
        if (age < lifetime) return false;
        isPlaying = false;
        return true;
    }

    protected override void OnCloned()
    {
        positions = Array.Empty<Vector3>();
        velocities = Array.Empty<Vector3>();
        isPlaying = false;
    }
}
