using Microsoft.Data.Sqlite;
using Quillomar.Engine.Storage;

namespace Quillomar.Tests.Harness;

/// <summary>A folder of the test's own, removed with everything in it when the test ends, passed or failed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "quillomar-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string SaveDb => File(KeyValueStore.FileName);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools(); // a pooled connection keeps a save open
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
