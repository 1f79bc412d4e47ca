namespace Quillomar.Engine.Storage;

/// <summary>
/// Knows an open file again: whether the file at a path is still the one that was opened, or it was
/// removed, replaced by another, or its folder deleted or moved away. A handle on the file is held; where
/// the system lists its open files (/proc/self/fd) the handle tells where its file is now ("… (deleted)"
/// once it is gone), elsewhere the path's existence is all that is checked.
/// </summary>
public sealed class FileIdentity : IDisposable
{
    private readonly FileStream _handle;
    private readonly string? _where;

    private FileIdentity(FileStream handle)
    {
        _handle = handle;
        _where = Where();
    }

    /// <summary>The identity of the file now at <paramref name="path"/>; null when it cannot be opened.</summary>
    public static FileIdentity? Of(string path)
    {
        try
        {
            return new FileIdentity(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>True while <paramref name="path"/> still names the file this was made from.</summary>
    public bool StillAt(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return _where == null || Where() == _where;
    }

    private string? Where()
    {
        try
        {
            var fd = _handle.SafeFileHandle.DangerousGetHandle().ToInt64();
            return new FileInfo($"/proc/self/fd/{fd}").LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return null;
        }
    }

    public void Dispose() => _handle.Dispose();
}
