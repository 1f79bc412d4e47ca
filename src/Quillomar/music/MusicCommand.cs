using System.Globalization;
using Quillomar.Engine.Audio;
using Quillomar.Engine.Core;

namespace Quillomar.Music;

/// <summary>
/// quillomar music --piece NAME --out FILE [--seconds S] [--time-left T]: plays a piece through the
/// game's own mixer, at the volume the game plays it, on the game's clock, and records it (to look
/// at its spectrogram, measure its loudness, listen to it). With --time-left the pressure rises as a
/// level's clock running down from T seconds would make it.
/// </summary>
public static class MusicCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? name = null, file = null;
        double seconds = 100;
        double? timeLeft = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--piece": name = Next(); break;
                case "--out": file = Next(); break;
                case "--seconds" or "--time-left":
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 3600)
                        return Fail(stderr, $"{a} needs a number of seconds from 0 to 3600, got '{v}'");
                    if (a == "--seconds") seconds = s; else timeLeft = s;
                    break;
                default: return Fail(stderr, $"unknown argument '{a}'");
            }
        }
        if (name == null || file == null) return Fail(stderr, "usage: quillomar music --piece NAME --out FILE [--seconds S] [--time-left T]");
        var piece = Pieces.Named(name);
        if (piece == null) return Fail(stderr, $"no piece named '{name}' (known: {string.Join(", ", Pieces.Names)}, and a stage's sting as 'meadow-sting')");
        var path = Path.GetFullPath(file);
        if (!Directory.Exists(Path.GetDirectoryName(path))) return Fail(stderr, $"the directory of '{file}' does not exist");

        var world = new World();
        try
        {
            world.Audio.RecordTo(path);
            var source = world.CreateObject("Music").AddComponent<AudioSource>();
            source.clip = piece.Clip;
            source.loop = piece.Loop;
            source.volume = piece.Loop ? Pieces.TuneVolume : 1f;
            piece.Pressure = 0;
            source.Play();
            const float dt = 1f / 30f;
            int frames = (int)Math.Ceiling(seconds / dt);
            for (int f = 0; f < frames; f++)
            {
                if (timeLeft is { } t) piece.Pressure = Pieces.PressureAt((float)(t - f * dt));
                world.RunFrame(dt);
            }
        }
        catch (IOException e)
        {
            stderr.WriteLine($"quillomar: could not write {path}: {e.Message}");
            return 1;
        }
        finally
        {
            piece.Pressure = 0;
            world.Shutdown();
        }
        return 0;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"quillomar: {message}");
        return 2;
    }
}
