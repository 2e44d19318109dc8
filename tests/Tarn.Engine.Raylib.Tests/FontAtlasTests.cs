/*
 * Checks that a font atlas can grow without moving the glyphs it already holds. The atlas is built
 * with four characters, then again with 900 more, all inside one callback on the shared window.
 * Plain values are carried out of the callback and asserted afterwards, since the atlas is
 * disposed when it ends.
 */
using Tarn.Engine.Raylib;
using Tarn.Testing;

namespace Tarn.Engine.Raylib.Tests;

[Collection("window")]
public sealed class FontAtlasTests(WindowFixture window)
{
    [NeedsFact(Need.Display)]
    public async Task New_codepoints_are_packed_after_the_old_ones_which_stay_put_as_the_atlas_grows()
    {
        var result = await window.Run(host =>
        {
            var path = Path.Combine(WindowFixture.Fonts, "DroidSansFallbackFull.ttf");
            using var atlas = new FontAtlas(new FontFile(path, File.ReadAllBytes(path)), 32);
            foreach (var c in "欢迎来到") atlas.Require(c);
            atlas.Build();
            atlas.TryGlyph('欢', out var first, out _, out _);
            var (count1, size1) = (atlas.Count, atlas.Size);
            // The range ends at U+5183, below the four characters above, so all 900 codepoints are
            // new to the atlas.
            for (int cp = 0x4E00; cp < 0x4E00 + 900; cp++) atlas.Require(cp);
            atlas.Build();
            atlas.TryGlyph('欢', out var again, out _, out _);
            var missing = Enumerable.Range(0x4E00, 900).Count(cp => !atlas.TryGlyph(cp, out _, out _, out _));
            // Item6 and Item8 below are the final size and the texture width by position, so a new
            // element belongs at the end.
            return (count1, size1, first, again, atlas.Count, atlas.Size, missing, atlas.Texture.Width);
        });
        Assert.Equal(5, result.count1);              // the four and the '?' every atlas holds
        Assert.Equal(256, result.size1);
        Assert.Equal(result.first, result.again);
        Assert.Equal(0, result.missing);
        Assert.True(result.Item6 >= 1024, $"grew to {result.Item6}");
        Assert.Equal(result.Item6, result.Item8);
    }
}
