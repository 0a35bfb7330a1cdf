namespace Pelko.Desktop.Tests;

/// <summary>Fresh folders under the system's temp folder for one test, each deleted with
/// everything in it when the test is disposed, so that runs do not pile up folders.</summary>
internal sealed class TempFolders(string prefix) : IDisposable
{
    private readonly List<string> _made = [];

    public string Make()
    {
        string folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        _made.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        foreach (string folder in _made)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A game still writing its last file: left for the system to clear.
            }
            catch (UnauthorizedAccessException)
            {
                // A test that made its folder read-only on purpose.
            }
        }
        _made.Clear();
    }
}
