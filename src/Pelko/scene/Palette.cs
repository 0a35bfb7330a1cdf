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
    // Button faces deep enough for white words on them (at least 4.5:1).
    public static readonly Color Accent = Color.Hex(0xB5381F);
    public static readonly Color Go = Color.Hex(0x1A7F4B);
    public static readonly Color Blue = Color.Hex(0x2A6CC4);
    public static readonly Color Gold = Color.Hex(0xFFC233);
    // Deep enough for white words on it.
    public static readonly Color Violet = Color.Hex(0x6A4BD6);
    /// <summary>Gold for words on a white card.</summary>
    public static readonly Color GoldText = Color.Hex(0x8A5A00);
    /// <summary>The gem's red for words on a white card.</summary>
    public static readonly Color GemText = Color.Hex(0xD81B45);
    public static readonly Color Muted = Color.Hex(0x5F5782);
    public static readonly Color Shade = new(0.08f, 0.06f, 0.16f, 0.68f);
    /// <summary>The backing of words drawn over the scene.</summary>
    public static readonly Color Plate = new(0.13f, 0.10f, 0.22f, 0.74f);
    /// <summary>A setting's value on its row.</summary>
    public static readonly Color ValueText = Color.Hex(0x1F5AA6);
    /// <summary>A row of the settings panel, and the pause card's face.</summary>
    public static readonly Color Row = Color.Hex(0xF1ECF7);

    // The colour-safe palette: the path stays pale, the gems turn a deep blue (dark against
    // the path under every common kind of colour blindness) and the hint's hand turns dark ink
    // on a golden cuff; gems are told apart by shape and sparkle too, hints by the hand and words.
    public static readonly Color SafeGem = Color.Hex(0x081A5E);
    public static readonly Color SafeGemLight = Color.Hex(0x2F5FD8);
    public static readonly Color SafeGemText = Color.Hex(0x1646C6);
    public static readonly Color SafeHand = Color.Hex(0x1E1833);
    public static readonly Color SafeCuff = Color.Hex(0xFFC233);

    /// <summary>Each default colour with its colour-safe stand-in.</summary>
    public static readonly (Color standard, Color safe)[] SafeSwaps =
    {
        (Gem, SafeGem), (GemLight, SafeGemLight), (GemText, SafeGemText),
    };
}
