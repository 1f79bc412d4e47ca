/*
 * Pins down how the default antialiasing level is chosen from a driver's vendor and renderer
 * strings, and how a wanted level is fitted to the levels on offer. The first theory feeds the
 * same pair of strings to two GpuDriver methods, so the default and the software test are checked
 * against each other. The second hands a wanted level and a list of offered ones to
 * Multisampling.Resolve.
 */
using Quillomar.Engine.Rendering;

namespace Quillomar.Tests.Engine;

public sealed class AntiAliasingTests
{
    /// <summary>Vendor and renderer as drivers report them: software rasterisers get none, graphics cards 4×.</summary>
    [Theory]
    [InlineData("Mesa", "llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasing.Off)]
    [InlineData("VMware, Inc.", "llvmpipe (LLVM 12.0.0, 256 bits)", AntiAliasing.Off)]
    [InlineData("Mesa/X.org", "softpipe", AntiAliasing.Off)]
    [InlineData("Mesa Project", "Software Rasterizer", AntiAliasing.Off)]
    [InlineData("Mesa", "zink Vulkan 1.3(llvmpipe (LLVM 15.0.7, 256 bits) (MESA_LLVMPIPE))", AntiAliasing.Off)]
    [InlineData("Mesa", "zink (lavapipe)", AntiAliasing.Off)]
    [InlineData("Google Inc.", "Google SwiftShader", AntiAliasing.Off)]
    [InlineData("Apple", "Apple Software Renderer", AntiAliasing.Off)]
    [InlineData("Microsoft Corporation", "D3D12 (Microsoft Basic Render Driver)", AntiAliasing.Off)]
    [InlineData("Microsoft Corporation", "GDI Generic", AntiAliasing.Off)]
    [InlineData("", "", AntiAliasing.Off)]
    // Hardware drivers, some of them built with LLVM and saying so.
    [InlineData("AMD", "AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", AntiAliasing.X4)]
    [InlineData("Intel", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", AntiAliasing.X4)]
    [InlineData("NVIDIA Corporation", "NVIDIA GeForce RTX 3060/PCIe/SSE2", AntiAliasing.X4)]
    [InlineData("Apple", "Apple M1", AntiAliasing.X4)]
    [InlineData("VMware, Inc.", "SVGA3D; build: RELEASE;  LLVM;", AntiAliasing.X4)]
    [InlineData("Mesa", "virgl (NVIDIA GeForce GTX 1080)", AntiAliasing.X4)]
    public void TheDefaultFollowsTheDriver(string vendor, string renderer, AntiAliasing expected)
    {
        Assert.Equal(expected, GpuDriver.DefaultFor(vendor, renderer));
        // An empty renderer string gets Off too, yet must not count as software, because it says
        // nothing about the driver. The length test carves out that row; in the other rows Off and
        // software go together.
        Assert.Equal(expected == AntiAliasing.Off && renderer.Length > 0, GpuDriver.IsSoftwareRenderer(vendor, renderer));
    }

    /// <summary>A choice the driver does not draw as named falls to the most it offers below it, never above.</summary>
    [Theory]
    [InlineData(AntiAliasing.X2, "Off,X4", AntiAliasing.Off)]
    [InlineData(AntiAliasing.X4, "Off,X2", AntiAliasing.X2)]
    [InlineData(AntiAliasing.X4, "Off,X2,X4", AntiAliasing.X4)]
    [InlineData(AntiAliasing.X4, "Off", AntiAliasing.Off)]
    [InlineData(AntiAliasing.X2, null, AntiAliasing.X2)]
    [InlineData(AntiAliasing.Off, "Off", AntiAliasing.Off)]
    public void AChoiceTheDriverLacksCostsNoMoreThanAsked(AntiAliasing wanted, string? offered, AntiAliasing expected)
    {
        // A null string stays null through the ?. chain, so Resolve gets no list at all, which is
        // not the same as a list holding just Off: X2 with null stays X2, while X4 with "Off,X2"
        // falls to X2. Enum.Parse throws on a misspelt name, so a bad row fails loudly.
        var list = offered?.Split(',').Select(Enum.Parse<AntiAliasing>).ToList();
        Assert.Equal(expected, Multisampling.Resolve(wanted, list));
    }
}
