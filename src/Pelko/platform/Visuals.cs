using System.Numerics;

namespace Pelko.Platform;

public enum MeshShape
{
    /// <summary>A box; the top face may take its own colour.</summary>
    Box,
    /// <summary>A faceted gem (an elongated octahedron).</summary>
    Gem,
    /// <summary>A flat disc lying on the XZ plane: blob shadows.</summary>
    Disc,
    /// <summary>A sphere.</summary>
    Sphere,
}

/// <summary>What the 3D pass draws for an object: a shape in the object's own space.</summary>
public sealed class MeshVisual : Component
{
    public MeshShape shape = MeshShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public Color color = Color.white;
    /// <summary>Colour of the top face of a box; a = 0 uses <see cref="color"/>.</summary>
    public Color topColor = Color.clear;
    /// <summary>Unlit shapes ignore the light (eyes, highlights, shadows).</summary>
    public bool unlit;
    /// <summary>Adds a twinkling highlight (gems).</summary>
    public bool sparkle;
}

/// <summary>A text drawn in 3D space, facing the camera (hint captions).</summary>
public sealed class WorldLabel : Component
{
    public string text = "";
    public float fontSize = 40f;
    public Color color = Color.white;
    /// <summary>A rounded backing behind the words (clear: none).</summary>
    public Color plate = Color.clear;
}
