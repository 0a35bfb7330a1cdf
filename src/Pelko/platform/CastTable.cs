namespace Pelko.Platform;

/// <summary>The runtime answers many casts (to a generic parameter, to an array type, an array
/// store of a derived object, a variant interface) from one process-wide table of answers. The
/// table starts small and doubles as it fills, up to 4,096 entries (96 KB), and whichever thread
/// finds it full pays for the new one: a frame thread that otherwise allocates nothing then
/// allocates 24 or 48 KB in one frame, at a moment that depends on what every other thread cast
/// before it. <see cref="Fill"/> asks enough distinct questions at start-up to take the table to
/// its largest size; after that the runtime replaces old answers and never grows it again.</summary>
public static class CastTable
{
    private static int _filled;

    /// <summary>Takes the runtime's table of cast answers to its largest size (once a process;
    /// a few milliseconds, about 100 KB kept).</summary>
    public static void Fill()
    {
        if (Interlocked.Exchange(ref _filled, 1) != 0) return;
        var types = new List<Type>(96);
        Add<object>(types);
        Add<string>(types);
        Add<Uri>(types);
        Add<Version>(types);
        Add<Exception>(types);
        Add<InvalidOperationException>(types);
        Add<ArgumentException>(types);
        Add<Delegate>(types);
        Add<Action>(types);
        Add<EventArgs>(types);
        Add<Attribute>(types);
        Add<Random>(types);
        Add<System.Text.StringBuilder>(types);
        Add<Stream>(types);
        Add<MemoryStream>(types);
        Add<Thread>(types);
        Add<System.Collections.ArrayList>(types);
        Add<System.Collections.Hashtable>(types);
        Add<System.Text.Encoding>(types);
        Add<System.Globalization.CultureInfo>(types);
        Add<SceneObject>(types);
        Add<Component>(types);
        Add<Behaviour>(types);
        Add<Engine>(types);
        // 96 types, 9,216 questions: more than twice the table's largest size, so it is full
        // however the answers fall into its slots.
        for (int i = 0; i < types.Count; i++)
            for (int j = 0; j < types.Count; j++)
                _ = types[i].IsAssignableFrom(types[j]);
    }

    private static void Add<T>(List<Type> types)
    {
        types.Add(typeof(T));
        types.Add(typeof(T[]));
        types.Add(typeof(T[][]));
        types.Add(typeof(T[,]));
    }
}
