using Pelko.Platform;

namespace Pelko;

/// <summary>The pieces a runner crosses, in order: the two pieces of the start section, then
/// the laid chain.</summary>
internal static class PathPieces
{
    /// <summary>The piece the runner turns onto after <paramref name="last"/> (null: the first
    /// one), or null where the chain has none yet.</summary>
    public static SceneObject? After(SceneObject? last)
    {
        var preset = Global.stage.FindChild("Preset");
        var x2 = preset.FindChild("Platform X2");
        var x3 = preset.FindChild("Platform X3");
        if (last == null) return x2;
        if (last == x2) return x3;
        var chain = Global.stage.FindChild("Platforms");
        if (last == x3) return chain.ChildCount > 0 ? chain.GetChild(0) : null;
        for (int i = 0; i < chain.ChildCount - 1; i++)
            if (chain.GetChild(i) == last) return chain.GetChild(i + 1);
        return null;
    }
}
