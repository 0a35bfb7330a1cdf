using System.Numerics;
using Pelko.Platform;

namespace Pelko;

public partial class Manager
{
    /// <summary>Where a parked gem or effect waits, out of sight behind the start.</summary>
    internal static readonly Vector3 ParkedGemOrEffect = new(0f, 0f, -100f);

    /// <summary>The scale of a parked platform.</summary>
    internal static readonly Vector3 ParkedPlatformScale = new(0.5f, 1f, 0.5f);

    /// <summary>Collecting a gem: parked under the pool and counted.</summary>
    public void onRemoveGem(SceneObject item)
    {
        item.Transform.Position = ParkedGemOrEffect;
        item.SetParent(Global.recycles.FindChild("Gems"), true);
        item.SetActive(false);
        if (Global.gems < int.MaxValue) Global.gems += 1;
    }

    /// <summary>Starts a pickup effect at a point. When every effect is busy, the oldest live one
    /// is taken again, so a rush of gems never finds the pool empty.</summary>
    public void onSpawnEffect(Vector3 point)
    {
        var pool = Global.recycles.FindChild("Effects");
        var live = Global.stage.FindChild("Effects");
        SceneObject effect;
        if (pool.ChildCount > 0)
        {
            effect = pool.GetChild(0);
        }
        else
        {
            effect = live.GetChild(0);
            // Restart it: a deactivation first, so the activation below plays it again.
            effect.SetActive(false);
        }
        effect.SetParent(live, true);
        effect.Transform.Position = point;
        effect.SetActive(true);
    }

    public void onClearingPlatforms() => Clear("Platforms", parkPlatform: true);

    public void onClearingGems() => Clear("Gems", parkPlatform: false);

    public void onClearingEffects() => Clear("Effects", parkPlatform: false);

    private static void Clear(string kind, bool parkPlatform)
    {
        var live = Global.stage.FindChild(kind);
        var pool = Global.recycles.FindChild(kind);
        int count = live.ChildCount;
        if (count == 0) return;
        // Copy the list first: parking moves the objects out of the container being read.
        var items = new List<SceneObject>(count);
        for (int i = 0; i < count; i++) items.Add(live.GetChild(i));
        foreach (var item in items)
        {
            if (parkPlatform) ParkPlatform(item, pool);
            else
            {
                item.Transform.Position = ParkedGemOrEffect;
                item.SetParent(pool, true);
                item.SetActive(false);
            }
        }
    }

    internal static void ParkPlatform(SceneObject platform, SceneObject pool)
    {
        platform.Transform.Position = Vector3.Zero;
        platform.Transform.LocalEulerAngles = Vector3.Zero;
        platform.SetParent(pool, true);
        platform.Transform.LocalScale = ParkedPlatformScale;
        platform.SetActive(false);
    }
}

/// <summary>A pickup effect: when its particles stop, it parks itself where it stands.</summary>
public class Effect : Behaviour
{
    // Found once: looking the pool up by name searched the whole scene, the path's platforms
    // first, every time an effect ended.
    private SceneObject? _pool;

    public override void OnParticleSystemStopped()
    {
        if (_pool == null || _pool.IsDestroyed) _pool = SceneObject.Find("Recycles").FindChild("Effects");
        GameObject.SetParent(_pool, true);
        GameObject.SetActive(false);
    }
}
