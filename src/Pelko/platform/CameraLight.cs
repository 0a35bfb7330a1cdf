namespace Pelko.Platform;

/// <summary>A perspective camera; the first one made is the main camera.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color SkyTop = Color.Hex(0x7EC8F0);
    public Color SkyBottom = Color.Hex(0xFBE3C8);
    public Color FogColor = Color.Hex(0xF5DCC6);
    public float FogStart = 60f;
    public float FogEnd = 320f;

    public static Camera? Main => Engine.Current?.MainCamera;
}

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.45f, 0.45f, 0.5f);
}
