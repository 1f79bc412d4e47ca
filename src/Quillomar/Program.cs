/*
 * Tunes the native heap first, then returns the command line's result as exit status.
 */
namespace Quillomar;

public static class Program
{
    public static int Main(string[] args)
    {
        Foundation.NativeHeap.Tune();
        return Cli.Run(args, Console.Out, Console.Error);
    }
}
