/*
 * Checks the two guesses GraphicsInfo makes about software rendering, one from the renderer's name
 * and one from the environment and device files, and the multisampling choice built on such a
 * guess. Lookups are passed in as functions, so the tests run without a window or a real GPU.
 */
using Overcity.Desktop.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class GraphicsInfoTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Knows_the_processor_rasterisers(string name, bool software)
    {
        Assert.Equal(software, GraphicsInfo.IsSoftwareRenderer(name));
    }

    [Theory]
    [InlineData(true, null, false)]
    [InlineData(false, null, true)]
    [InlineData(true, "1", true)]
    [InlineData(false, "0", false)]
    [InlineData(true, "yes please", false)] // anything else leaves the guess in charge
    public void The_environment_overrides_the_multisampling_guess(bool likelySoftware, string overrideValue, bool want)
    {
        // Without an override the answer is the opposite of the guess; "1" and "0" replace it.
        Assert.Equal(want, GraphicsInfo.WantMultisampling(likelySoftware, overrideValue));
    }

    [Fact]
    public void Linux_without_a_gpu_device_or_with_mesa_told_to_is_software()
    {
        if (!OperatingSystem.IsLinux()) return;
        static string None(string _) => null;
        Assert.True(GraphicsInfo.LikelySoftwareRendering(None, _ => false));
        Assert.False(GraphicsInfo.LikelySoftwareRendering(None, p => p == "/dev/dri"));
        Assert.False(GraphicsInfo.LikelySoftwareRendering(None, p => p == "/dev/nvidia0"));
        // Each path is reported as present here, so a true result has to come from the environment
        // variable alone.
        Assert.True(GraphicsInfo.LikelySoftwareRendering(k => k == "LIBGL_ALWAYS_SOFTWARE" ? "1" : null, _ => true));
        Assert.True(GraphicsInfo.LikelySoftwareRendering(k => k == "GALLIUM_DRIVER" ? "llvmpipe" : null, _ => true));
    }
}
