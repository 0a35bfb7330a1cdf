using System.Globalization;
using System.Reflection;

namespace Pelko;

/// <summary>The game's version, as the build stamps it (Directory.Build.props is the one place
/// it is written).</summary>
public static class GameVersion
{
    public static readonly string Text = typeof(GameVersion).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "GameVersion").Value!;

    /// <summary>The version as the settings exchange compares it.</summary>
    public static readonly double Number = double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);
}
