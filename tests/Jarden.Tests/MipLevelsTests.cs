/*
 * Checks, row by row, which mip level MipLevels.BaseLevel picks as the first one to use for a
 * picture drawn at a given size.
 */
using Jarden.Platform.UI;

namespace Jarden.Tests;

public class MipLevelsTests
{
    /// <summary>
    /// A row holds the picture's width, height and level count, then the drawn width and height,
    /// then the expected level. Drawn at 188 px, a side of 768 gives 384, 192, 96: 192 is the last
    /// that is larger than the drawing, so 2. Drawn at 384, level 1 is equal and not larger, so 0.
    /// </summary>
    public static TheoryData<string, int, int, int, float, float, int> Cases => new()
    {
        // the home picture: 768 x 768, 10 levels
        { "drawn at 356 px in a 506 px wide window: level 1 (384) on", 768, 768, 10, 356, 356, 1 },
        { "drawn at its own size: the whole chain", 768, 768, 10, 768, 768, 0 },
        { "drawn larger than itself: the whole chain", 768, 768, 10, 1520, 1520, 0 },
        { "exactly half its size: level 1 is one texel a pixel, too close to call", 768, 768, 10, 384, 384, 0 },
        { "a little under half its size", 768, 768, 10, 380, 380, 1 },
        { "drawn at 188 px: level 2 (192) on", 768, 768, 10, 188, 188, 2 },
        { "tiny: down to 6 px levels", 768, 768, 10, 5, 5, 7 },
        { "one axis drawn finer than the other: the finer one decides", 512, 256, 10, 200, 30, 1 },
        { "a side that does not halve exactly stops the chain there", 96, 96, 7, 10, 10, 3 },
        { "odd sides: only the whole chain", 101, 77, 7, 10, 10, 0 },
        { "never past the last level", 4, 4, 3, 0.5f, 0.5f, 2 },
        { "a picture of one level", 256, 256, 1, 10, 10, 0 },
        { "not drawn (no size): the whole chain", 768, 768, 10, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_texture_starts_from_the_coarsest_level_its_drawing_samples(string what, int w, int h, int levels, float drawnW, float drawnH, int expected)
    {
        // The message carries the row's description and the level really returned, which a bare
        // comparison of two numbers would not tell.
        Assert.True(expected == MipLevels.BaseLevel(w, h, levels, drawnW, drawnH), $"{what}: {MipLevels.BaseLevel(w, h, levels, drawnW, drawnH)}");
    }
}
