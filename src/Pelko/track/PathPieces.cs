using Pelko.Platform;

namespace Pelko;

/// <summary>The pieces a runner crosses, in order: the two pieces of the start section, then
/// the laid chain.</summary>
internal static class PathPieces
{
    // The start section's pieces and the chain, found by name once and kept while each is still
    // where and what it was: the runner's timing strip and the autopilot ask every frame.
    private static SceneObject? _stage, _preset, _x2, _x3, _chain;
    // Where the last piece asked about stood in the chain: the next question is most often the same.
    private static int _hint;

    private static bool Holds(SceneObject? kept, SceneObject parent, string name) =>
        kept != null && kept.Parent == parent && kept.Name == name;

    private static void Know(SceneObject stage)
    {
        if (stage == _stage && Holds(_preset, stage, "Preset") && Holds(_x2, _preset!, "Platform X2")
            && Holds(_x3, _preset!, "Platform X3") && Holds(_chain, stage, "Platforms")) return;
        _preset = stage.FindChild("Preset");
        _x2 = _preset.FindChild("Platform X2");
        _x3 = _preset.FindChild("Platform X3");
        _chain = stage.FindChild("Platforms");
        _stage = stage;
        _hint = 0;
    }

    /// <summary>The piece the runner turns onto after <paramref name="last"/> (null: the first
    /// one), or null where the chain has none yet.</summary>
    public static SceneObject? After(SceneObject? last)
    {
        Know(Global.stage);
        if (last == null) return _x2;
        if (last == _x2) return _x3;
        var chain = _chain!;
        int n = chain.ChildCount;
        if (last == _x3) return n > 0 ? chain.GetChild(0) : null;
        if (_hint < n - 1 && chain.GetChild(_hint) == last) return chain.GetChild(_hint + 1);
        for (int i = 0; i < n - 1; i++)
        {
            if (chain.GetChild(i) != last) continue;
            _hint = i;
            return chain.GetChild(i + 1);
        }
        return null;
    }
}
