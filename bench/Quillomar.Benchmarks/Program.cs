namespace Quillomar.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // A measuring tool for the sound's figures (bench/sound-measure.sh), not a benchmark.
        if (args is ["sound-repeat", var file]) return LongestRepeat.Run(file, Console.Out, Console.Error);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
