using Pelko.Platform;
using Xunit;

namespace Pelko.Tests.PlatformLayer;

/// <summary>The 3D pass's "auto" size: what it starts at, how late frames step it down, how it
/// measures a software renderer's two sizes and keeps the cheaper.</summary>
public sealed class RenderScaleTests
{
    private const double Period = 1.0 / 60;

    /// <summary>Frames drawn in <paramref name="work"/> seconds each, late or on time.</summary>
    private static void Frames(RenderScaler s, int count, double work, bool late = false)
    {
        for (int i = 0; i < count; i++) s.Frame(late ? Period * 2 : Period, work, Period);
    }

    /// <summary>Frames whose drawing cost depends on the size auto has chosen.</summary>
    private static void Frames(RenderScaler s, int count, Func<int, double> workAt, bool late = false)
    {
        for (int i = 0; i < count; i++) s.Frame(late ? Period * 2 : Period, workAt(s.Auto), Period);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1050/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ASoftwareRendererIsKnownByItsName(string? renderer, bool software) =>
        Assert.Equal(software, RenderScaler.IsSoftware(renderer));

    [Theory]
    [InlineData(false, 100)]
    [InlineData(true, RenderScaler.SoftwareStart)]
    public void AutoStartsLowOnlyOnASoftwareRendererAndAChosenSizeIsKept(bool software, int start)
    {
        var s = new RenderScaler(software);
        Assert.Equal(start, s.PercentFor(0));
        Frames(s, 2000, Period * 3, late: true);
        // The player's own choice is never overruled, however late the frames.
        Assert.Equal(70, s.PercentFor(70));
        Assert.Equal(100, s.PercentFor(100));
    }

    [Fact]
    public void LateFramesStepTheSizeDownToHalfAndNoLower()
    {
        var s = new RenderScaler(software: false);
        // Start-up's frames are not judged.
        Frames(s, 120, Period * 3, late: true);
        Assert.Equal(100, s.Auto);
        var seen = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            Frames(s, 90, Period * 1.5, late: true);
            seen.Add(s.Auto);
        }
        Assert.Equal(new[] { 90, 80, 70, 60, 50, 50, 50, 50, 50, 50, 50, 50 }, seen);
    }

    [Fact]
    public void FramesOnTimeLeaveTheSizeAndTimeToSpareStepsItBackUpToFull()
    {
        var s = new RenderScaler(software: false);
        Frames(s, 120 + 90 * 3, Period * 1.5, late: true);
        Assert.Equal(70, s.Auto);
        // On time but busy: nothing moves.
        Frames(s, 90 * 10, Period * 0.8);
        Assert.Equal(70, s.Auto);
        // Under half the frame's time for three windows in a row: one step up each time.
        Frames(s, 90 * 3, Period * 0.2);
        Assert.Equal(80, s.Auto);
        Frames(s, 90 * 30, Period * 0.2);
        Assert.Equal(100, s.Auto);
    }

    [Theory]
    // The smaller picture cheaper: back to it after the one try of the full size.
    [InlineData(0.004, 0.008, RenderScaler.SoftwareStart)]
    // The stretch over the window costs more than the pixels saved: the full size stays.
    [InlineData(0.009, 0.006, 100)]
    public void ASoftwareRendererTriesTheFullSizeOnceAndKeepsTheCheaper(double costLow, double costFull, int kept)
    {
        var s = new RenderScaler(software: true);
        Func<int, double> cost = at => at == RenderScaler.SoftwareStart ? costLow : at == 100 ? costFull : Period * 0.45;
        Frames(s, 120 + 90, cost);
        Assert.Equal(100, s.Auto);
        Frames(s, 90, cost);
        Assert.Equal(kept, s.Auto);
        Frames(s, 90 * 5, cost);
        Assert.Equal(kept, s.Auto);
    }

    [Fact]
    public void LateFramesDoNotStepDownToASizeAlreadySeenToCostMore()
    {
        // A software renderer where the half size (with its stretch) was measured dearer than
        // the full one: late frames step down, but stop short of it.
        var s = new RenderScaler(software: true);
        Func<int, double> cost = at => at == RenderScaler.SoftwareStart ? 0.020 : 0.010 + (at - 60) * 0.0001;
        Frames(s, 120 + 90 * 2, cost);
        Assert.Equal(100, s.Auto);
        Frames(s, 90 * 20, cost, late: true);
        Assert.Equal(60, s.Auto);
    }
}
