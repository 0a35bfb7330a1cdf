namespace Pelko.Platform;

// Placeholder until the file store lands.
public sealed class FilePrefsStore : IKeyValueStore
{
    private readonly MemoryStore inner = new();
    public FilePrefsStore(string folder, IGameLog log) { _ = folder; _ = log; }
    public bool HasKey(string key) => inner.HasKey(key);
    public string? GetString(string key) => inner.GetString(key);
    public void SetString(string key, string value) => inner.SetString(key, value);
}
