/*
 * Covers how the desktop device opens addresses, reports an opener that fails late, and handles
 * quitting and keep-awake. The device takes its launcher and quit action as delegates, so most
 * tests swap in a recorder or a hand-completed task and start no process. OpenUrl first checks the
 * address, then launches, and its result tells only whether the launch began. A later bad exit is
 * collected by polling TryTakeFailedOpen, which hands the address out once.
 */
using Quillomar.Platform;

namespace Quillomar.Tests;

public sealed class PlatformDeviceTests
{
    /// <summary>
    /// Replaces the launcher: it notes the call and answers with Result, so a test can choose
    /// between a successful and a failed start.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<(string file, string[] args)> Calls = new();
        public bool Result = true;
        public bool Launch(string file, IReadOnlyList<string> args)
        {
            // The arguments are copied so that the record cannot change if the caller reuses its
            // list.
            Calls.Add((file, args.ToArray()));
            return Result;
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://files.quillomar.example/")]
    [InlineData("data:text/html,<script>x</script>")]
    [InlineData("http")]
    [InlineData("http://")]
    [InlineData("http:quillomar.example")]
    [InlineData("https:///path-only")]
    [InlineData("mailto:")]
    [InlineData("mailto:?subject=x")]
    [InlineData("quillomar.example/privacy")]
    [InlineData("--help")]
    [InlineData("https://quillomar.example/\nrm -rf ~")]
    [InlineData("")]
    [InlineData("   ")]
    public void Other_schemes_and_malformed_addresses_are_refused(string url)
    {
        // The recorder would answer true, so a false from OpenUrl can come only from the address
        // check, and the empty call list shows that the launcher was not reached.
        var rec = new Recorder();
        var device = new DesktopDevice(rec.Launch, () => { });
        Assert.False(device.OpenUrl(url));
        Assert.Empty(rec.Calls);
    }

    /// <summary>
    /// Upper case, a space and shell characters must arrive unchanged. Passing on a normalised Uri
    /// would lower-case the host or escape the space and break the equality check.
    /// </summary>
    [Theory]
    [InlineData("https://quillomar.example/privacy")]
    [InlineData("HTTPS://Quillomar.example/Privacy")]
    [InlineData("http://quillomar.example/a b?q=1&r=2")]
    [InlineData("https://quillomar.example/?q=$(touch /tmp/pwned);`id`|x&y")]
    [InlineData("mailto:support@quillomar.example?subject=Request data deletion&body=Write%20here%20your%20request")]
    public void Allowed_addresses_go_to_the_opener_verbatim_as_one_argument(string url)
    {
        var rec = new Recorder();
        var device = new DesktopDevice(rec.Launch, () => { });
        Assert.True(device.OpenUrl(url));
        var (file, args) = Assert.Single(rec.Calls);
        Assert.Equal([url], args);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", file);
    }

    [Fact]
    public void A_launch_failure_is_reported_as_false()
    {
        var rec = new Recorder { Result = false };
        Assert.False(new DesktopDevice(rec.Launch, () => { }).OpenUrl("https://quillomar.example/"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void An_opener_that_ends_with_an_error_soon_after_starting_is_reported_once(int exitCode, bool failed)
    {
        const string url = "https://quillomar.org/privacy";
        var exit = new TaskCompletionSource<int>();
        // The task plays the running opener, and the test decides when and with which code it
        // ends. OpenUrl returns true while the task is still pending, so it does not wait for the
        // exit.
        var device = new DesktopDevice(onQuit: () => { }, watched: (_, _) => exit.Task);
        Assert.True(device.OpenUrl(url));
        // Still running: nothing to report yet.
        Assert.False(device.TryTakeFailedOpen(out _));
        exit.SetResult(exitCode);
        string? reported = null;
        // The exit may be noticed on another thread, hence the polling. With code 3 the wait ends
        // at the first report, within 10 seconds; with code 0 it runs the full half second, giving
        // a wrong report time to show up.
        SpinWait.SpinUntil(() => device.TryTakeFailedOpen(out reported!), TimeSpan.FromSeconds(failed ? 10 : 0.5));
        Assert.Equal(failed ? url : null, reported);
        // Taking a report removes it, so a second call finds nothing even after a failure.
        Assert.False(device.TryTakeFailedOpen(out _));
    }

    [Fact]
    public void The_real_opener_is_watched_to_its_exit()
    {
        // Elsewhere the test passes without checking anything. In the command below, sh takes the
        // word after the script as $0, so "opener" fills that place and the address becomes $1;
        // the script ignores both and exits with 4.
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/sh")) return;
        // A stand-in for xdg-open that finds no browser: it starts, and ends with an error.
        var device = new DesktopDevice(onQuit: () => { }, watched: (_, args) => DesktopDevice.Start("/bin/sh", ["-c", "exit 4", "opener", .. args]));
        Assert.True(device.OpenUrl("https://quillomar.org/"));
        string? reported = null;
        Assert.True(SpinWait.SpinUntil(() => device.TryTakeFailedOpen(out reported!), TimeSpan.FromSeconds(10)));
        Assert.Equal("https://quillomar.org/", reported);
    }

    [Fact]
    public void Quit_and_keep_awake()
    {
        // Counting in the callback shows that Quit runs the supplied action once and leaves the
        // test process alive.
        var quits = 0;
        var device = new DesktopDevice(new Recorder().Launch, () => quits++);
        device.KeepAwake(true);
        Assert.True(device.KeepingAwake);
        device.Quit();
        Assert.Equal(1, quits);
        Assert.True(device.QuitRequested);
        Assert.Contains(device.PlatformName, new[] { "Linux", "Windows", "macOS" });
    }
}
