using System.Globalization;

namespace Quillomar.Engine.Storage;

/// <summary>A file that is larger than anything of its kind could be; it is not read at all.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

/// <summary>
/// Reading and replacing the game's own files safely: reads stop at a size far above any real file (so a
/// crafted or endless file such as /dev/zero cannot fill the memory), a file is replaced whole through a
/// temporary file that never stays behind, and an unreadable file is set aside under one naming scheme.
/// </summary>
public static class SafeFiles
{
    public const long MiB = 1024 * 1024;

    /// <summary>The most a content file (settings, texts, reminders, achievements, the world's words) can be.</summary>
    public const long ContentLimit = 16 * MiB;

    /// <summary>
    /// The bytes of <paramref name="path"/>, read up to <paramref name="limit"/> bytes. A longer file (or one
    /// without an end) throws <see cref="FileTooLargeException"/>, whose message names <paramref name="what"/>
    /// and the limit.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long limit, string what)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = file.Read(chunk, 0, chunk.Length);
            if (n == 0) break;
            if (buffer.Length + n > limit) throw TooLarge(path, limit, what);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The text of <paramref name="path"/> (UTF-8), read within <paramref name="limit"/> bytes as <see cref="ReadAllBytes"/> does.</summary>
    public static string ReadAllText(string path, long limit, string what)
    {
        var bytes = ReadAllBytes(path, limit, what);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The message of a file over its size limit.</summary>
    public static FileTooLargeException TooLarge(string path, long limit, string what) =>
        new($"the file is larger than {Size(limit)}, the most {what} can be, and was not read");

    private static string Size(long bytes) => bytes >= MiB && bytes % MiB == 0
        ? $"{bytes / MiB} MB"
        : $"{bytes.ToString(CultureInfo.InvariantCulture)} bytes";

    /// <summary>
    /// Replaces <paramref name="path"/> whole with <paramref name="bytes"/>: written to a temporary file
    /// beside it, synced, then moved over it. When anything fails (a full disk) the temporary file is
    /// removed and the old file is left as it was; the exception goes to the caller.
    /// </summary>
    public static void ReplaceWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> whole with <paramref name="text"/> in UTF-8 (see <see cref="ReplaceWhole(string, ReadOnlySpan{byte})"/>).</summary>
    public static void ReplaceWhole(string path, string text) => ReplaceWhole(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Why a file cannot be written at <paramref name="path"/>, or null when it can: it is not a directory,
    /// an existing file opens for writing, and a new one's folder (or the nearest folder that exists, the
    /// rest being made) takes a new file. Nothing is changed: a probe file made to find out is removed at once.
    /// </summary>
    public static string? WhyNotWritableFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a directory";
            if (File.Exists(path))
            {
                using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
                return null;
            }
            return Path.GetDirectoryName(path) is { Length: > 0 } dir ? WhyNotWritableDirectory(dir) : "it has no folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Why files cannot be made in the directory <paramref name="dir"/>, or null when they can (when it does
    /// not exist yet, the nearest folder that does must take it). Nothing is changed.
    /// </summary>
    public static string? WhyNotWritableDirectory(string dir)
    {
        try
        {
            var existing = Path.GetFullPath(dir);
            while (!Directory.Exists(existing))
            {
                if (File.Exists(existing)) return $"{existing} is a file, not a folder";
                existing = Path.GetDirectoryName(existing);
                if (existing == null) return "no part of it exists";
            }
            var probe = Path.Combine(existing, $".quillomar-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The name an unreadable <paramref name="path"/> is kept under: "NAME.damaged-YYYYMMDD-HHMMSS" in local
    /// time, with "-2", "-3"… added when that name is taken. Every damaged file of the game is named so.
    /// </summary>
    public static string DamagedName(string path, DateTime localNow)
    {
        var stamp = localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        return target;
    }

    /// <summary>
    /// Moves an unreadable <paramref name="path"/> to its <see cref="DamagedName"/>; the name it went to, or
    /// null when it could not be moved (it is then left where it is).
    /// </summary>
    public static string? SetAside(string path, DateTime localNow)
    {
        var target = DamagedName(path, localNow);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
