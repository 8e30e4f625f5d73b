/*
 * Covers the two decisions GlLibrary makes about software rendering. GpuLikely guesses from
 * environment variables and the presence of a render node, both passed in, so the test machine's
 * own setup does not matter. IsSoftware judges a renderer's name.
 */
using Fletch.Raylib;

namespace Fletch.Tests.Rendering;

// Multisampling is asked for before the window exists: the guess and the renderer names behind it.
public class MultisamplingChoiceTests
{
    /// <summary>
    /// The columns are the two variables, the render node and the answer on Linux. A value of 0 or
    /// false for the first variable counts as not set.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData(null, null, false, false)]
    [InlineData("1", null, true, false)]
    [InlineData("true", null, true, false)]
    [InlineData("0", null, true, true)]
    [InlineData("false", null, true, true)]
    [InlineData(null, "llvmpipe", true, false)]
    [InlineData(null, "softpipe", true, false)]
    [InlineData(null, "radeonsi", true, true)]
    public void AGpuIsExpected_OnlyWithARenderNode_AndWithoutMesaToldToDrawInSoftware(string? alwaysSoftware, string? gallium, bool renderNode, bool gpu)
    {
        bool guess = GlLibrary.GpuLikely(name => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => gallium,
            _ => null,
        }, renderNode);

        // Elsewhere than Linux there are no render nodes to look for: only Mesa's variables count.
        bool softwareByEnvironment = alwaysSoftware is "1" or "true" || gallium is "llvmpipe" or "softpipe";
        // The row with no variables and no render node expects false on Linux but true elsewhere,
        // where softwareByEnvironment alone decides.
        Assert.Equal(OperatingSystem.IsLinux() ? gpu : !softwareByEnvironment, guess);
    }

    /// <summary>
    /// The Radeon row also contains LLVM, so matching on that word alone would be wrong. A null
    /// name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void SoftwareRenderers_AreKnownByName(string? name, bool software) =>
        Assert.Equal(software, GlLibrary.IsSoftware(name));
}
