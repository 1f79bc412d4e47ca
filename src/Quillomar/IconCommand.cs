using System.Globalization;
using Quillomar.Engine.Hosts;
using Quillomar.Scenes;

namespace Quillomar;

/// <summary>
/// quillomar icon --size N FILE: writes the game's icon at N × N pixels as a PNG (the packages' icons
/// are made this way, so they are the very picture the window shows). quillomar icon --sizes lists the
/// sizes the desktop's icon theme keeps.
/// </summary>
public static class IconCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args is ["--sizes"])
        {
            stdout.WriteLine(string.Join(' ', AppIcon.ThemeSizes));
            return 0;
        }
        int? size = null;
        string? file = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--size" && i + 1 < args.Length)
            {
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 8 || n > 1024)
                    return Fail(stderr, $"--size needs a whole number from 8 to 1024, got '{args[i]}'");
                size = n;
            }
            else if (file == null && !args[i].StartsWith('-')) file = args[i];
            else return Fail(stderr, $"unknown argument '{args[i]}'");
        }
        if (size == null || file == null) return Fail(stderr, "usage: quillomar icon --size N FILE");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(stderr, $"'{file}' must end in .png");
        var path = Path.GetFullPath(file);
        if (!Directory.Exists(Path.GetDirectoryName(path))) return Fail(stderr, $"the directory of '{file}' does not exist");
        if (!PictureFile.SavePng(AppIcon.Picture(size.Value), path))
        {
            stderr.WriteLine($"quillomar: could not write {path}");
            return 1;
        }
        return 0;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"quillomar: {message}");
        return 2;
    }
}
