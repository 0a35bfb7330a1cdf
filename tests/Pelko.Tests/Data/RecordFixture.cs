using CrossPlatformAESEncryption.Helper;
using Pelko.Platform;

namespace Pelko.Tests.Data;

/// <summary>A fresh engine with a given store, a log to read back, a roster of models and a
/// test pass phrase. Disposing puts the statics back.</summary>
internal sealed class RecordFixture : IDisposable
{
    public const string Phrase = "Pelko-tests-key!";

    private readonly string _savedKey;
    public readonly Engine Engine;
    public readonly ConsoleLog Log = new();
    public readonly IKeyValueStore Store;

    public RecordFixture(IKeyValueStore store, params string[] roster)
    {
        _savedKey = CryptoHelper.SECRET_KEY;
        CryptoHelper.SECRET_KEY = Phrase;
        Global.ResetStatics();
        Engine = new Engine { Log = Log, Store = store };
        Store = store;
        Global.ins = new Global { characters = roster.Select(n => new SceneObject(n)).ToArray() };
    }

    public RecordFixture(params string[] roster) : this(new MemoryStore(), roster) { }

    public IEnumerable<string> Warnings => Log.Lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal));

    /// <summary>The stored record's text form.</summary>
    public string StoredText() => CryptoHelper.Decrypt(Store.GetString(Global.DataKey)!);

    public void Dispose()
    {
        CryptoHelper.SECRET_KEY = _savedKey;
        Global.ResetStatics();
    }
}

/// <summary>A store that remembers every write, in order.</summary>
internal sealed class RecordingStore : IKeyValueStore
{
    public readonly MemoryStore Inner = new();
    public readonly List<(string key, string value)> Writes = new();
    public bool HasKey(string key) => Inner.HasKey(key);
    public string? GetString(string key) => Inner.GetString(key);
    public void SetString(string key, string value)
    {
        Writes.Add((key, value));
        Inner.SetString(key, value);
    }
}
