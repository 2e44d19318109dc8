/*
 * Pins the small calculations behind version checking: byte counts, frame rates, version numbers,
 * the maintenance test and the Chinese texts. Each test calls its helper directly with literal
 * inputs, and they share no state.
 */
using TarnSDK;

namespace Tarn.Client.Tests.Resources.Update;

public sealed class ContentCheckTests
{
    /// <summary>
    /// The size is whole KiB, rounded down: 1536 / 1024 gives 1. The count keeps the low 32 bits of
    /// the byte total, so 5,000,000,000 - 4,294,967,296 leaves 705,032,704.
    /// </summary>
    [Theory]
    [InlineData(1536L, true, 1L, 1536)]
    [InlineData(1023L, true, 0L, 1023)]
    [InlineData(0L, false, 0L, 0)]
    [InlineData(5_000_000_000L, true, 4_882_812L, 705_032_704)]
    public void Size_report(long bytes, bool update, long kib, int count)
    {
        var info = new AssetsDownInfo();
        AssetsAsyncOperation.Fill(info, bytes);
        Assert.Equal((update, kib, count), (info.isUpdate, info.updateSize, info.downCount));
    }

    /// <summary>
    /// A setting without a rate of its own, here 9, falls back to 60.
    /// </summary>
    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    [InlineData(3, 90)]
    [InlineData(4, 120)]
    [InlineData(9, 60)]
    public void Frame_rate_choice(int fps, int rate) => Assert.Equal(rate, CheckingVersionManager.FrameRate(fps));

    /// <summary>
    /// The dots are dropped before reading, so 1.0.5 becomes 105; text that is no number gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 123f)]
    [InlineData("1.0.5", 105f)]
    [InlineData("", 0f)]
    [InlineData("v1", 0f)]
    public void Version_numbers_without_dots(string text, float number) => Assert.Equal(number, CheckingVersionData.WipeDot(text));

    /// <summary>
    /// Platform values 0 and 1 both match here, 2 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 102f, 102f, true)]
    [InlineData(true, 0f, 102f, 102f, true)]
    [InlineData(true, 2f, 102f, 102f, false)]
    [InlineData(true, 1f, 102f, 103f, false)]
    [InlineData(false, 1f, 102f, 102f, false)]
    public void Maintenance_applies(bool maintain, float platform, float app, float version, bool applies) =>
        Assert.Equal(applies, CheckingAPPVersion.UnderMaintenance(maintain, platform, app, version));

    [Fact]
    public void Progress_and_prompt_texts()
    {
        Assert.Equal("检测到当前资源版本过低，预计需要更新 2048KB 内容才能正常进入空间，是否立即进行更新！", CheckGameUpdate.Message(2048));
        Assert.EndsWith("0.5", ExecuteGameUpdate.ProgressText(0.5f));
        Assert.StartsWith(" 当前更新进度：", ExecuteGameUpdate.ProgressText(0.5f));
        Assert.Equal("正在更新资源文件,当前更新进度50.0% <color=#DDDDDD><size=23> * 期间请勿退出应用或切换到后台,否则可能导致更新失败</size></color> ",
            CheckingResourceVersion.ProgressText(0.5f));
    }
}
