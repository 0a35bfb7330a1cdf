namespace Pelko.Platform;

/// <summary>A perspective camera; the first one made is the main camera.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color skyTop = Color.Hex(0x7EC8F0);
    public Color skyBottom = Color.Hex(0xFBE3C8);
    public Color fogColor = Color.Hex(0xF5DCC6);
    public float fogStart = 60f;
    public float fogEnd = 320f;

    public static Camera? main => Engine.Current?.MainCamera;
}

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.45f, 0.5f);
}
