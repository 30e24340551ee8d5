/*
 * Checks that an avatar picture depends only on the name, is mirrored left to right, and is
 * refused for an empty or very long name.
 */
using Zel.DevServer.Avatars;
using Zel.Engine;

namespace Zel.Net.Tests;

public class AvatarPictureTests
{
    [Fact]
    public void A_name_always_gives_the_same_mirrored_picture_and_another_name_another()
    {
        var ana = AvatarPicture.Png("ana");
        Assert.Equal(ana, AvatarPicture.Png("ana"));
        Assert.NotEqual(ana, AvatarPicture.Png("bo"));
        var (w, h, rgba) = PngCodec.Decode(ana);
        Assert.Equal((AvatarPicture.Size, AvatarPicture.Size), (w, h));
        // Pixels take four bytes each, row by row. The first byte of column x must equal that of
        // column w - 1 - x.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w / 2; x++)
                Assert.Equal(rgba[(y * w + x) * 4], rgba[(y * w + (w - 1 - x)) * 4]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a name far too long for any player: it goes on and on past sixty-four characters")]
    public void Names_empty_or_too_long_are_refused(string name) =>
        Assert.Throws<ArgumentException>(() => AvatarPicture.Png(name));
}
