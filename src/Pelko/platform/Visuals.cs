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
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public Color Color = Color.White;
    /// <summary>Colour of the top face of a box; a = 0 uses <see cref="Color"/>.</summary>
    public Color TopColor = Color.Clear;
    /// <summary>Unlit shapes ignore the light (eyes, highlights, shadows).</summary>
    public bool Unlit;
    /// <summary>Adds a twinkling highlight (gems).</summary>
    public bool Sparkle;
}

/// <summary>A text drawn in 3D space, facing the camera (hint captions).</summary>
public sealed class WorldLabel : Component
{
    public string Text = "";
    public float FontSize = 40f;
    public Color Color = Color.White;
    /// <summary>A rounded backing behind the words (clear: none).</summary>
    public Color Plate = Color.Clear;
}
