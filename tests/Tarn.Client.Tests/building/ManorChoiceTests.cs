namespace Tarn.Client.Tests.Building;

/// <summary>The manor choice's size classes and the height read from them.</summary>
public sealed class ManorChoiceTests
{
    [Theory]
    [InlineData(0, "50x50x60", 60)]
    [InlineData(1, "50x50x30", 30)]
    [InlineData(2, "50x50x20", 20)]
    [InlineData(3, "", 0)]
    [InlineData(-1, "", 0)]
    public void A_size_class_gives_its_text_and_the_height_its_last_two_digits(int level, string text, int height)
    {
        Assert.Equal(text, PcChoiceManor.GetSize(level));
        Assert.Equal(height, PcChoiceManor.CutOut(text));
    }
}
