namespace Calendra.App.Tests;

public class IconTests
{
    /// <summary>Every size decodes as the PNG a desktop reads: a see-through outside, an opaque tile and the white scissors in it.</summary>
    [Fact]
    public void The_icon_is_drawn_at_every_size_as_a_tile_with_the_scissors()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-icons");
        try
        {
            var paths = SalonIcon.WriteAll(dir.FullName);
            Assert.Equal([16, 24, 32, 48, 64, 128, 256], SalonIcon.Sizes);
            foreach (var (path, size) in paths.Zip(SalonIcon.Sizes))
            {
                Assert.EndsWith($"calendra-salon-{size}.png", path, StringComparison.Ordinal);
                var png = PngImage.Load(path);
                Assert.Equal((size, size), (png.Width, png.Height));
                Assert.Equal(0, png[0, 0].A);
                Assert.Equal(0, png[size - 1, size - 1].A);
                // Left of the middle, near the bottom: the tile's rose, fully opaque.
                var tile = png[size / 6, size / 2];
                Assert.Equal(255, tile.A);
                Assert.True(tile.R > tile.G, $"{size}px: the tile is not rose ({tile})");
                // The handles' rings are white at the larger sizes.
                if (size >= 48)
                    Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), png[(int)(size * 0.35f - size * 0.085f), (int)(size * 0.72f)]);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
