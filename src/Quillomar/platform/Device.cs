using System.Diagnostics;
using Quillomar.Engine.Core;

namespace Quillomar.Platform;

/// <summary>The device the game runs on: links, quitting, screen wake, platform name.</summary>
public interface IDevice
{
    /// <summary>Opens an http, https or mailto address with the system's handler; false when refused or it fails.</summary>
    bool OpenUrl(string url);
    void Quit();
    void KeepAwake(bool keepAwake);
    string PlatformName { get; }

    /// <summary>
    /// An address whose opener started but soon gave up (no browser or mail program set up), once each;
    /// false when there is none. Asked from the frame loop; the opener is watched off it.
    /// </summary>
    bool TryTakeFailedOpen(out string url);
}

/// <summary>Starts a program with its arguments, each passed as its own argument; false when it cannot start.</summary>
public delegate bool ProcessLauncher(string fileName, IReadOnlyList<string> arguments);

/// <summary>Starts a program with its arguments and gives the task of its exit code; null when it cannot start.</summary>
public delegate Task<int>? WatchedLauncher(string fileName, IReadOnlyList<string> arguments);

public sealed class DesktopDevice : IDevice
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>How long an opener that ends with an error counts as having failed to open the address.</summary>
    public static readonly TimeSpan OpenerWait = TimeSpan.FromSeconds(5);

    private readonly WatchedLauncher _launch;
    private readonly Action _quit;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _failedOpens = new();

    /// <param name="launcher">Replaces process start-up in tests; a program it starts counts as opened.</param>
    /// <param name="onQuit">What quitting does; by default the running world is asked to stop.</param>
    /// <param name="watched">Replaces process start-up in tests, with the opener's exit code watched.</param>
    public DesktopDevice(ProcessLauncher? launcher = null, Action? onQuit = null, WatchedLauncher? watched = null)
    {
        _launch = watched ?? (launcher != null ? (f, a) => launcher(f, a) ? Task.FromResult(0) : null : Start);
        _quit = onQuit ?? (() => { if (World.HasCurrent) World.Current.Quit(); });
    }

    public string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public bool KeepingAwake { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!IsAllowed(url, out var reason))
        {
            Log.Warn($"device: refused to open '{Shorten(url)}': {reason}");
            return false;
        }
        var (opener, args) = Opener(url);
        var exit = _launch(opener, args);
        if (exit == null)
        {
            Log.Warn($"device: could not start {opener} for '{Shorten(url)}'");
            return false;
        }
        // An opener that finds no program for the address says so by ending with an error, soon; one
        // still running after the wait has handed the address on.
        _ = Watch(exit, opener, url);
        return true;
    }

    private async Task Watch(Task<int> exit, string opener, string url)
    {
        try
        {
            var first = await Task.WhenAny(exit, Task.Delay(OpenerWait)).ConfigureAwait(false);
            if (first != exit || exit.Result == 0) return;
            Log.Warn($"device: {opener} ended with {exit.Result} for '{Shorten(url)}'");
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException)
        {
            Log.Warn($"device: {opener} for '{Shorten(url)}': {e.GetBaseException().Message}");
        }
        _failedOpens.Enqueue(url);
    }

    public bool TryTakeFailedOpen(out string url) => _failedOpens.TryDequeue(out url!);

    /// <summary>
    /// Only web pages and mail links leave the game. The address goes to the opener as one argument with no
    /// shell in between, and anything that could be read as something else (file:, javascript:, an option,
    /// a control character) is turned away here.
    /// </summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (url.Any(char.IsControl)) { reason = "control characters in the address"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (!AllowedSchemes.Contains(scheme)) { reason = $"scheme '{scheme}' is not http, https or mailto"; return false; }
        if (scheme is "http" or "https")
        {
            if (string.IsNullOrEmpty(uri.Host) || !url.Contains("://", StringComparison.Ordinal))
            {
                reason = "web address without a host";
                return false;
            }
        }
        else
        {
            var address = url["mailto:".Length..];
            var q = address.IndexOf('?');
            if (q >= 0) address = address[..q];
            if (!address.Contains('@') || address.StartsWith('@') || address.EndsWith('@'))
            {
                reason = "mail link without an address";
                return false;
            }
        }
        reason = "";
        return true;
    }

    public void Quit()
    {
        QuitRequested = true;
        _quit();
    }

    // A desktop screen does not sleep under a running game the way a phone does; remember the wish only.
    public void KeepAwake(bool keepAwake) => KeepingAwake = keepAwake;

    private static (string fileName, string[] args) Opener(string url)
    {
        if (OperatingSystem.IsWindows()) return ("explorer.exe", [url]);
        if (OperatingSystem.IsMacOS()) return ("open", [url]);
        return ("xdg-open", [url]);
    }

    /// <summary>Starts a program, its output kept off the console; the task ends with its exit code.</summary>
    public static Task<int>? Start(string fileName, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process == null) return null;
            // The opener hands off to the browser and ends; don't let its chatter reach our console.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return ExitOf(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"device: {fileName}: {e.Message}");
            return null;
        }
    }

    private static async Task<int> ExitOf(Process process)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode;
        }
    }

    // For the log only: one line, bounded length.
    private static string Shorten(string? url)
    {
        if (url == null) return "";
        var flat = new string(url.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return flat.Length > 120 ? flat[..120] + "…" : flat;
    }
}

/// <summary>The game's device, set at boot.</summary>
public static class Device
{
    private static readonly WorldService<IDevice> _current = new("Device.Current is not set: the game assigns its device at boot."); // the current world's

    public static IDevice Current
    {
        get => _current.Current;
        set => _current.Current = value;
    }

    public static bool HasCurrent => _current.IsSet;
}
