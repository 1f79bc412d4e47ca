using Quillomar.Engine.Core;
using Quillomar.Foundation;
using Quillomar.Replays;
using Quillomar.Services;
using Quillomar.Tests.Harness;
using static Quillomar.Tests.Harness.SoundAnalysis;

namespace Quillomar.Tests.Replay;

/// <summary>A replay watched inside the game is heard through the game's sound, at 1× only.</summary>
public sealed class ReplaySoundTests : IDisposable
{
    private readonly TempDir _temp = new("quillomar-replay-sound-");
    private string _dir => _temp.Path;

    public void Dispose()
    {
        _temp.Dispose();
    }

    /// <summary>The delay at which <paramref name="heard"/> (from <paramref name="at"/>) is <paramref name="made"/> (from its start), and how far apart they are then (relative error).</summary>
    private static (int delay, double error) Find(float[] heard, long at, float[] made, int length, int maxDelay)
    {
        (int delay, double error) best = (-1, double.MaxValue);
        double level = Rms(made.AsSpan(0, length));
        for (int d = 0; d <= maxDelay; d++)
        {
            double sum = 0;
            for (int i = 0; i < length && sum < best.error * best.error * length * level * level; i++)
            {
                double e = heard[at + d + i] - made[i];
                sum += e * e;
            }
            double err = Math.Sqrt(sum / length) / level;
            if (err < best.error) best = (d, err);
        }
        return best;
    }

    [Fact]
    public void AReplayIsHeardAt1xInPlaceOfTheGamesMusicAndMutedFasterOrPaused()
    {
        var (rec, _, _) = ReplayTests.BotRecording(0);
        string heardWav = Path.Combine(_dir, "heard.wav"), madeWav = Path.Combine(_dir, "made.wav");
        // The watching player has turned the music down; the recording was made at full volume.
        using var h = GameHarness.AtRest(level: 0, g =>
        {
            g.App.Store.SetFloat(SaveKeys.Music, 0.5f);
            g.App.Store.SetFloat(SaveKeys.Sounds, 0.8f);
        });
        h.World.Audio.RecordTo(heardWav);
        var game = h.World.Audio.Mixer!;
        h.Seconds(1);
        long homeFrom = game.Rendered;
        h.Seconds(1);
        long homeTo = game.Rendered;

        var view = ReplayView.Show(rec, ReplayTests.Catalogue.Value);
        h.Until(() => view.Player.Started, 300, "the recorded attempt beginning");
        Assert.True(view.HasSound);
        // What the replayed game makes, from here on, beside what the game plays.
        var replay = view.Player.World.Audio.Mixer!;
        replay.AttachRecorder(madeWav);
        long madeFrom = replay.Rendered, heardFrom = game.Rendered;
        view.Player.World.MakeCurrent();
        var (music, sounds) = (Settings_Controller.instance!.music, Settings_Controller.instance.sounds);
        h.World.MakeCurrent();
        Assert.Equal((0.5f, 0.8f), (music, sounds));

        h.Seconds(3);
        long fastFrom = game.Rendered;
        view.Faster();
        view.Faster();
        h.Seconds(1.5f);
        long pausedFrom = game.Rendered;
        view.TogglePause();
        h.Seconds(1);
        long closedAt = game.Rendered;
        view.Close();
        h.Seconds(2);
        long end = game.Rendered;
        Assert.True(rec.Frames.Count > 30 * 6, "the attempt lasts through every pace tried");

        view.Player.World.Audio.Shutdown();
        h.World.Audio.Shutdown();
        var heard = Quillomar.Engine.Audio.Wav.Read(heardWav, out _);
        var made = Quillomar.Engine.Audio.Wav.Read(madeWav, out _);
        double Level(long from, long to) => Rms(heard.AsSpan((int)from, (int)(to - from)));

        // At 1×, once the game's own music has stepped aside, what is heard is what the replay made, a moment later.
        Assert.True(Rms(made.AsSpan(0, At(3))) > 0.01, $"the replayed level makes sound ({Rms(made.AsSpan(0, At(3))):0.0000})");
        var (delay, error) = Find(heard, heardFrom + At(1), made.AsSpan(At(1)).ToArray(), At(1), At(0.3));
        Assert.True(error < 0.05, $"the replay's sound is not what is heard at 1× (best {error:0.000} at {delay} samples)");
        // At 4× and while paused nothing of it (nor of the game's music) is heard; the replay made sound meanwhile.
        Assert.True(Rms(made.AsSpan(At(3.1), At(1.5))) > 0.01, "the replay makes sound at 4×");
        Assert.True(Level(fastFrom + At(0.1), pausedFrom) < 1e-3, $"heard at 4×: {Level(fastFrom + At(0.1), pausedFrom):0.00000}");
        Assert.True(Level(pausedFrom + At(0.1), closedAt) < 1e-3, $"heard while paused: {Level(pausedFrom + At(0.1), closedAt):0.00000}");
        // The game's music is back once the view has closed.
        double home = Level(homeFrom, homeTo), back = Level(closedAt + At(1), end);
        Assert.True(home > 0.005 && back > home / 2, $"the game's music: {home:0.0000} before the replay, {back:0.0000} after it");
    }

    [Fact]
    public void TheHeadlessReplayCommandWritesTheReplayedSoundTheSameEachTime()
    {
        var (rec, _, _) = ReplayTests.BotRecording(0);
        var file = Path.Combine(_dir, "level000" + Recording.Extension);
        rec.Save(file);
        byte[] Run(string wav)
        {
            var (code, stdout, stderr) = Game.CliTests.Run("--data-dir", _dir, "replay", file, "--headless", "--audio-out", wav);
            Assert.True(code == 0, stderr);
            Assert.Equal($"0 {rec.Outcome}", stdout.TrimEnd());
            return File.ReadAllBytes(wav);
        }
        var first = Run(Path.Combine(_dir, "a.wav"));
        Assert.Equal(first, Run(Path.Combine(_dir, "b.wav")));
        var heard = Quillomar.Engine.Audio.Wav.Read(Path.Combine(_dir, "a.wav"), out _);
        Assert.True(heard.Length > At(rec.Frames.Count / 30.0) && Rms(heard) > 0.01, $"{heard.Length} samples at {Rms(heard):0.0000}");
    }
}
