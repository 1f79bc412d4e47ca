using System.Runtime.InteropServices;

namespace Quillomar.Foundation;

/// <summary>
/// How the C heap (glibc's) serves the native side of the game: raylib, the GL driver and its threads.
/// Large blocks (pictures on their way to the GPU, font atlases, the driver's buffers) get pages of their
/// own that go back to the system when freed, and every thread shares one heap, so what one thread
/// frees (a worker's font atlas) is not kept aside in that thread's own heap. A system without these
/// settings keeps its defaults.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>Sets the heap up; called first thing, before the native libraries start threads of their own.</summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 128 * 1024);
            MallOpt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
