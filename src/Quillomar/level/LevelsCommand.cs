/*
 * Runs the level tools from the command line: Run takes the first argument as the subcommand and
 * hands the rest to one handler, whose return value becomes the exit code. Check and Show read a
 * catalogue through TryLoad, while Propose and Generate get their levels from LevelProposer.
 * Results go to stdout and complaints to stderr, with Fail pairing a message with exit code 2.
 * Each handler validates its arguments before it loads, proposes or writes anything.
 */
using System.Globalization;

namespace Quillomar.Level;

/// <summary>
/// <c>quillomar levels ...</c>: checks a catalogue, draws a level as text, proposes a level and
/// generates a whole proposed catalogue.
/// </summary>
public static class LevelsCommand
{
    public const string Usage =
        "usage: quillomar levels check [FILE] | show N [FILE] | propose --stage S --index I [--seed N] [--json] | generate FILE [--seed N]";

    /// <summary>The proposer seed the shipped catalogue was generated with.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Exit 0 on success, 1 when a file cannot be written, 2 on bad usage or a broken catalogue.</summary>
    public static int Run(string[] args, string defaultCatalogue, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) return Fail(stderr, Usage);
        string[] rest = args[1..];
        int code = args[0] switch
        {
            "check" => Check(rest, defaultCatalogue, stdout, stderr),
            "show" => Show(rest, defaultCatalogue, stdout, stderr),
            "propose" => Propose(rest, stdout, stderr),
            "generate" => Generate(rest, stdout, stderr),
            _ => Fail(stderr, $"levels: unknown command '{args[0]}'; {Usage}"),
        };
        // Flushed once here for every subcommand, so handlers can return early without doing it
        // themselves.
        stdout.Flush();
        return code;
    }

    private static int Check(string[] args, string defaultCatalogue, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 1) return Fail(stderr, $"levels check: one file at most; {Usage}");
        string file = args.Length == 1 ? args[0] : defaultCatalogue;
        // TryLoad has already printed the reason, so only the exit code is left to return.
        if (!TryLoad(file, stderr, out var all)) return 2;

        var problems = LevelChecker.Check(all, file);
        if (problems.Count == 0)
        {
            stdout.WriteLine($"{all.allLevels.Length} levels ok");
            return 0;
        }
        // One line per broken level, its problems joined.
        foreach (var group in problems.GroupBy(p => p.Level))
        {
            string reasons = string.Join("; ", group.Select(p => p.Reason));
            // A negative level number marks a problem tied to no single level, so its reasons are
            // printed without a number.
            stderr.WriteLine(group.Key >= 0 ? $"level {group.Key}: {reasons}" : reasons);
        }
        return 2;
    }

    private static int Show(string[] args, string defaultCatalogue, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length is < 1 or > 2) return Fail(stderr, $"levels show: needs a level number; {Usage}");
        // A leading sign is accepted so that -1 reaches the range check below and gets its clearer
        // message; blanks and separators are rejected here.
        if (!int.TryParse(args[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return Fail(stderr, $"levels show: the level must be a whole number, got '{args[0]}'");
        string file = args.Length == 2 ? args[1] : defaultCatalogue;
        if (!TryLoad(file, stderr, out var all)) return 2;
        // Can only be tested after loading, since the upper bound is the catalogue's length. An
        // empty catalogue has its own message because "0 to -1" would make no sense.
        if (n < 0 || n >= all.allLevels.Length)
            return Fail(stderr, all.allLevels.Length == 0
                ? $"levels show: {file} holds no levels"
                : $"levels show: level {n} is outside the catalogue (0 to {all.allLevels.Length - 1})");
        stdout.Write(LevelShow.Render(all.allLevels[n], n));
        return 0;
    }

    private static int Propose(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Null means not given, which keeps a missing option apart from a valid 0. The seed has a
        // default and so needs no such state.
        int? stage = null, index = null;
        int seed = DefaultSeed;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--json") { json = true; continue; }
            if (a is not ("--stage" or "--index" or "--seed")) return Fail(stderr, $"levels propose: unknown argument '{a}'");
            if (i + 1 >= args.Length) return Fail(stderr, $"levels propose: {a} needs a value");
            // Advances past the value, so whatever follows an option is consumed as its value:
            // "--stage --json" fails as a non-number instead of switching JSON on. A repeated
            // option overwrites the earlier one.
            string v = args[++i];
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                return Fail(stderr, $"levels propose: {a} must be a whole number, got '{v}'");
            switch (a)
            {
                case "--stage":
                    if (value < 0 || value >= LevelProposer.Stages)
                        return Fail(stderr, $"levels propose: --stage must be 0 to {LevelProposer.Stages - 1}, got {value}");
                    stage = value;
                    break;
                case "--index":
                    if (value < 0 || value >= LevelProposer.LevelsPerStage)
                        return Fail(stderr, $"levels propose: --index must be 0 to {LevelProposer.LevelsPerStage - 1}, got {value}");
                    index = value;
                    break;
                // Only --seed is left here, as the test above rejected other names. It has no
                // range check, so negative seeds are accepted.
                default:
                    seed = value;
                    break;
            }
        }
        if (stage == null) return Fail(stderr, "levels propose: --stage is missing");
        if (index == null) return Fail(stderr, "levels propose: --index is missing");

        var level = LevelProposer.Propose(stage.Value, index.Value, seed);
        // The JSON comes first in both modes; --json only leaves out the drawing after it.
        stdout.Write(LevelCatalogue.ToJson(level));
        stdout.Write('\n');
        // Turns the stage and the index within it into the 0-based catalogue number: stage 2,
        // index 3 is 2 × LevelsPerStage + 3.
        if (!json) stdout.Write(LevelShow.Render(level, stage.Value * LevelProposer.LevelsPerStage + index.Value));
        return 0;
    }

    private static int Generate(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null;
        int seed = DefaultSeed;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed")
            {
                // A failed parse sets seed to 0, which does no harm because the method returns at
                // once.
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed))
                    return Fail(stderr, "levels generate: --seed needs a whole number");
                i++;
            }
            else if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) file = args[i];
            else return Fail(stderr, $"levels generate: unknown argument '{args[i]}'");
        }
        if (file == null) return Fail(stderr, $"levels generate: needs the file to write; {Usage}");

        var all = LevelProposer.ProposeCatalogue(seed);
        // The check runs before Save, so a catalogue with problems never reaches the disk.
        var problems = LevelChecker.Check(all, file);
        if (problems.Count > 0)
        {
            // The proposer only hands out checked levels, so this is a fault of ours; keep the old file.
            foreach (var p in problems) stderr.WriteLine(p.ToString());
            return 1;
        }
        try
        {
            LevelCatalogue.Save(file, all);
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }
        stdout.WriteLine($"wrote {all.allLevels.Length} levels to {file}");
        return 0;
    }

    private static bool TryLoad(string file, TextWriter stderr, out AllLevels all)
    {
        try
        {
            all = LevelCatalogue.Load(file);
            return true;
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine(e.Message);
            // The out parameter must be assigned on failure too. Callers return on false without
            // reading this empty catalogue.
            all = new AllLevels();
            return false;
        }
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 2;
    }
}
