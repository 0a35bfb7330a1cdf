using Pelko.Platform;

namespace Pelko.Scene;

/// <summary>The colours of Pelko.</summary>
internal static class Palette
{
    public static readonly Color SkyTop = Color.Hex(0x5DB8F5);
    public static readonly Color SkyBottom = Color.Hex(0xFFE2C4);
    public static readonly Color Fog = Color.Hex(0xF3D9C9);
    public static readonly Color PlatformTop = Color.Hex(0xFFF6E6);
    public static readonly Color PlatformSide = Color.Hex(0xE59A6B);
    public static readonly Color StartTop = Color.Hex(0xFFFBF2);
    public static readonly Color StartSide = Color.Hex(0xC9846A);
    public static readonly Color Ground = Color.Hex(0x4E8C6A);
    public static readonly Color GroundTop = Color.Hex(0x7DBF73);
    public static readonly Color Gem = Color.Hex(0xFF2D55);
    public static readonly Color GemLight = Color.Hex(0xFF8FA6);
    public static readonly Color Ink = Color.Hex(0x2B2340);
    public static readonly Color Panel = Color.Hex(0xFFFFFF);
    public static readonly Color PanelText = Color.Hex(0x3B2F5C);
    public static readonly Color Accent = Color.Hex(0xFF6B4A);
    public static readonly Color Go = Color.Hex(0x3CCB7F);
    public static readonly Color Blue = Color.Hex(0x4A90E2);
    public static readonly Color Gold = Color.Hex(0xFFC233);
    public static readonly Color Violet = Color.Hex(0x8E6CEF);
    public static readonly Color Muted = Color.Hex(0x9A90B5);
    public static readonly Color Shade = new(0.08f, 0.06f, 0.16f, 0.55f);
}
