/*
 * Checks what the player is told when progress cannot be written: a notice window at the start,
 * and a banner that stays from the home screen into a level. One test makes the data directory
 * itself unwritable and restarts the game on it; the other makes the store's commits throw.
 * MakeReadOnly changes the real directory, so it has to be called again with false before the game
 * can save there or the directory can be removed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quillomar.Engine.Storage;
using Quillomar.Engine.UI;
using Quillomar.Foundation;
using Quillomar.Tests.Harness;

namespace Quillomar.Tests.FoundationTests;

public sealed class SaveNoticesTests
{
    private const string Banner = "Canvas_SaveBanner/Banner";
    private const string Notice = "Canvas_SaveNotice/NoticeWindow";

    /// <summary>
    /// Makes <paramref name="dir"/> unwritable: immutable for root (whom permissions do not stop), mode
    /// 0555 for anyone else. False when this machine cannot, and the test then has nothing to show.
    /// </summary>
    private static bool MakeReadOnly(string dir, bool readOnly)
    {
        if (Environment.UserName == "root")
        {
            try
            {
                // Starting throws Win32Exception where chattr does not exist, and a non-zero exit
                // code means the change was refused. Both count as "this machine cannot".
                using var p = Process.Start(new ProcessStartInfo("chattr", [readOnly ? "+i" : "-i", dir]) { RedirectStandardError = true })!;
                p.WaitForExit();
                if (p.ExitCode != 0) return false;
            }
            catch (System.ComponentModel.Win32Exception) { return false; }
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, readOnly ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Undoing needs no proof. Setting is proved by a real write: on Windows, for example,
        // neither branch above changes anything, the probe succeeds and the answer is false.
        if (!readOnly) return true;
        try
        {
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            File.Delete(Path.Combine(dir, "probe"));
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [Fact]
    public void A_read_only_data_directory_plays_on_from_the_save_and_says_progress_is_not_kept()
    {
        using var h = GameHarness.Consented(g =>
        {
            g.App.Store.SetInt(SaveKeys.Coins, 777);
            g.App.Store.SetInt(SaveKeys.CurrentLevel, 12);
        });
        h.App.Dispose();
        // Pooled connections can keep the database file open after the game is gone, so they are
        // dropped before its bytes are read for the comparison at the end.
        SqliteConnection.ClearAllPools();
        var before = File.ReadAllBytes(Path.Combine(h.DataDir, KeyValueStore.FileName));
        if (!MakeReadOnly(h.DataDir, true)) return;
        try
        {
            h.Restart();
            h.Frames(5);
            Assert.True(h.App.Store.ProgressNotKept);
            Assert.Equal(777, h.App.Store.GetInt(SaveKeys.Coins));
            Assert.Equal(12, FirebaseDataManager.instance!.currentLevel);
            Assert.Contains("cannot be written", h.Object(Notice + "/Message").GetComponent<Text>()!.text);
            h.Click(Notice + "/OkButton");
            h.Frames(30);
            Assert.True(h.Object(Banner).ActiveInHierarchy);

            // It goes with the player into a level.
            h.OpenLevel(12);
            Assert.True(h.Object(Banner).ActiveInHierarchy);
            // This write must not reach the disk: the file has to be the same byte for byte
            // afterwards, and the coins still 777.
            PlayerPrefs.SetInt(SaveKeys.Coins, 5);
        }
        finally
        {
            // The order matters: the game closes while the directory is still locked, so it cannot
            // write the 5 on its way out, and the restart then reads what the disk holds.
            h.App.Dispose();
            MakeReadOnly(h.DataDir, false);
            h.Restart();
        }
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(h.DataDir, KeyValueStore.FileName)));
        Assert.Equal(777, h.App.Store.GetInt(SaveKeys.Coins));
    }

    [Fact]
    public void A_write_that_fails_twice_puts_up_the_banner_in_the_level()
    {
        var (h, _) = Quillomar.Tests.Play.PlayKit.Playing();
        using var _h = h;
        h.Frames(2);
        Assert.Null(h.World.Find(Banner));
        // The hook throws at every commit, so a retry fails as the first attempt did.
        h.App.Store.BeforeCommit = _ => throw new SqliteException("disk I/O error", 10);
        PlayerPrefs.AddInt(SaveKeys.Coins, 1);
        h.Frames(2);
        Assert.True(h.Object(Banner).ActiveInHierarchy);
        Assert.Equal("Progress is not being saved", h.Object(Banner + "/Text").GetComponent<Text>()!.text);
    }
}
