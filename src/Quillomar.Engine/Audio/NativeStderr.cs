using System.Runtime.InteropServices;

namespace Quillomar.Engine.Audio;

/// <summary>
/// Native libraries (the sound system above all) write their own messages straight to the process's
/// stderr. Around a call into them, the stream is pointed at a scratch file and what they wrote is
/// handed back for the log, so the terminal stays quiet.
/// </summary>
internal static partial class NativeStderr
{
    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int fd, int fd2);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int CloseFd(int fd);

    /// <summary>Runs <paramref name="call"/> with native stderr captured; returns what was written (empty where capture is not possible).</summary>
    public static string Capture(Action call)
    {
        if (OperatingSystem.IsWindows()) { call(); return ""; }
        string scratch;
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        int saved;
        try
        {
            scratch = Path.Combine(Path.GetTempPath(), $"quillomar-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
            handle = File.OpenHandle(scratch, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, FileOptions.DeleteOnClose);
            Console.Error.Flush();
            saved = Dup(2);
            if (saved < 0 || Dup2((int)handle.DangerousGetHandle(), 2) < 0)
            {
                if (saved >= 0) CloseFd(saved);
                handle.Dispose();
                call();
                return "";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return "";
        }
        try { call(); }
        finally
        {
            Dup2(saved, 2);
            CloseFd(saved);
        }
        try
        {
            using var reader = new StreamReader(new FileStream(scratch, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
        catch (IOException) { return ""; }
        finally { handle.Dispose(); }
    }
}
