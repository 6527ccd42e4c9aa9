/*
 * Checks when a texture may drop its decoded pixels and how it gets them back. A texture loaded
 * from a file can release them and reads the file again on the next access, while one changed or
 * made in memory refuses. The file tests write a small PNG into a temporary folder and delete it
 * in a finally block.
 */
using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Engine.Tests.Rendering;

public class TexturePixelsTests
{
    /// <summary>
    /// Marks two opposite corners with different colours, one half transparent, so that flipped
    /// rows, swapped channels or lost alpha would show.
    /// </summary>
    private static string WritePicture(DirectoryInfo dir, string name)
    {
        var tex = new Texture(6, 3);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(5, 2, new Color32(0, 0, 255, 128));
        var file = Path.Combine(dir.FullName, name + ".png");
        tex.SavePng(file);
        return file;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_picture_lets_its_pixels_go_and_reads_the_same_pixels_again(bool decodeWhenRead)
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-pixels-");
        // The setting is static, so it is put back in the finally block for the tests that follow.
        bool saved = Texture.DecodeWhenRead;
        try
        {
            Texture.DecodeWhenRead = decodeWhenRead;
            var t = Texture.LoadFile(WritePicture(dir, "pic"));
            Assert.Equal((6, 3), (t.Width, t.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(0, 0));
            // Cloned so that the comparison after the release is with bytes fixed before it.
            var first = (byte[])t.Pixels.Clone();

            Assert.True(t.ReleasePixels());
            Assert.False(t.PixelsInMemory);
            Assert.Equal(first, t.Pixels);
            Assert.Equal(new Color32(0, 0, 255, 128), t.GetPixel(5, 2));

            // Once changed here, the pixels are the only copy: they are kept.
            t.SetPixel(1, 1, new Color32(0, 255, 0, 255));
            Assert.False(t.ReleasePixels());
            Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel(1, 1));
        }
        finally
        {
            Texture.DecodeWhenRead = saved;
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_picture_whose_file_is_gone_when_read_again_shows_empty_and_says_which_file()
    {
        var dir = Directory.CreateTempSubdirectory("zibworks-pixels-");
        try
        {
            var file = WritePicture(dir, "gone");
            var t = Texture.LoadFile(file);
            // The release must come before the deletion: with the pixels still in memory, GetPixel
            // would not need the file.
            Assert.True(t.ReleasePixels());
            File.Delete(file);

            using var log = Log.Capture();
            Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel(0, 0));
            // The empty picture still has its full 72 bytes, four per pixel.
            Assert.Equal(6 * 3 * 4, t.Pixels.Length);
            Assert.True(log.Contains(file));
            Assert.False(t.ReleasePixels());
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Pictures_made_in_memory_keep_their_pixels()
    {
        var t = new Texture(2, 2);
        t.SetPixel(0, 0, new Color32(9, 9, 9, 9));
        Assert.False(t.CanReleasePixels);
        Assert.False(t.ReleasePixels());
        Assert.True(t.PixelsInMemory);
        Assert.Null(Texture.PngSize(Path.Combine(Path.GetTempPath(), "zibworks-no-such-picture.png")));
    }
}
