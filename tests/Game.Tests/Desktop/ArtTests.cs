/*
 * Covers the path of a picture from SVG file to pixels and what is kept on disk between runs: size
 * buckets, rasterising, the ArtDiskCache, the read-ahead of pictures named in the data, and the
 * font sizes and code points of FontBook and FontFinder. A later run of the game is imitated by
 * making a new ArtDiskCache on the same folder, so only what reached the disk can be found. Tests
 * that write files do so below a temporary folder of their own.
 */
using Breadwinner.Engine.Raylib;
using Xunit;

namespace Breadwinner.Game.Tests.Desktop;

public sealed class ArtTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder name; the folder
    /// exists only once a test creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "bw-art-" + Guid.NewGuid().ToString("N"));
    static string Art(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "art", name + ".svg");

    [Theory]
    [InlineData(0.5f)]
    [InlineData(7.2f)]
    [InlineData(64f)]
    [InlineData(100f)]
    [InlineData(719.5f)]
    [InlineData(3000f)]
    public void A_size_bucket_is_never_smaller_and_at_most_one_step_larger(float wanted)
    {
        int b = SvgRaster.Bucket(wanted);
        Assert.True(b >= wanted, $"{b} < {wanted}");
        // The bound is one size step above the wanted size, rounded up, with one more pixel
        // allowed for the bucket's own rounding.
        Assert.True(b <= MathF.Ceiling(wanted * (float)SvgRaster.SizeStep) + 1, $"{b} for {wanted}");
        // Every size up to the bucket shares it, so one texture serves them.
        Assert.Equal(b, SvgRaster.Bucket(b));
    }

    [Fact]
    public void Buckets_grow_with_the_wanted_size()
    {
        int last = 0;
        // Growing by 1% a turn tries about 760 sizes, close enough together to meet many
        // neighbours in the same bucket; that is why an equal result is allowed below.
        for (float w = 1; w < 2000; w *= 1.01f)
        {
            int b = SvgRaster.Bucket(w);
            Assert.True(b >= last);
            last = b;
        }
    }

    [Fact]
    public void The_loaf_rasterises_with_its_outline_and_transparent_corners()
    {
        var pic = SvgRaster.Get(Art("bread"));
        Assert.True(pic.Ok, pic.error);
        Assert.Equal((180f, 110f), (pic.width, pic.height));
        // 90 by 55 is half the picture's own 180 by 110, so the proportions stay the same.
        var px = SvgRaster.Rasterize(pic, 90, 55)!.ToArray();
        Assert.Equal(90 * 55 * 4, px.Length);
        // Pixels are four bytes each with alpha last, so index 3 is the alpha of the first pixel.
        Assert.Equal(0, px[3]); // top-left corner outside the loaf
        int opaque = 0, colours = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] == 255) opaque++;
            // Premultiplied: no channel above alpha.
            Assert.True(px[i] <= px[i + 3] && px[i + 1] <= px[i + 3] && px[i + 2] <= px[i + 3]);
            // The three colour bytes are packed into one int, and Add returns true only for a
            // value not seen before, so colours counts distinct ones.
            if (seen.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2])) colours++;
        }
        // At least 2475 of the 4950 pixels must be fully opaque, which an empty or mostly faded
        // picture would not reach.
        Assert.InRange(opaque, 90 * 55 / 2, 90 * 55);
        Assert.True(colours > 20, $"{colours} colours");
    }

    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"")]
    [InlineData("not an svg")]
    [InlineData(null)]
    public void A_broken_or_missing_picture_reads_as_an_error_not_a_crash(string? content)
    {
        Directory.CreateDirectory(dir);
        var f = Path.Combine(dir, "broken.svg");
        // With null content the file is never written, so the same checks cover a missing picture.
        if (content is not null) File.WriteAllText(f, content);
        var pic = SvgRaster.Get(f);
        Assert.False(pic.Ok);
        Assert.NotNull(pic.error);
        // Rasterising a failed picture gives null instead of throwing, so callers have to handle
        // null.
        Assert.Null(SvgRaster.Rasterize(pic, 10, 10));
    }

    [Fact]
    public void The_disk_cache_gives_back_what_it_kept_and_forgets_a_changed_picture()
    {
        Directory.CreateDirectory(dir);
        var svg = Path.Combine(dir, "box.svg");
        File.WriteAllText(svg, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect width=\"8\" height=\"8\" fill=\"#C8843A\"/></svg>");
        var cache = new ArtDiskCache(Path.Combine(dir, "cache"));
        Assert.Null(cache.Load(svg, 8, 8));
        var px = SvgRaster.Rasterize(SvgRaster.Get(svg), 8, 8)!.ToArray();
        cache.Save(svg, 8, 8, px);
        Assert.Equal(px, cache.Load(svg, 8, 8)?.ToArray());
        // The size is part of what is looked up: pixels kept at 8 by 8 do not answer for 16 by 16.
        Assert.Null(cache.Load(svg, 16, 16));
        // Another cache (a later run) finds it; a changed file does not.
        Assert.Equal(px, new ArtDiskCache(Path.Combine(dir, "cache")).Load(svg, 8, 8)?.ToArray());
        // The added comment changes the file but not the drawing, and the kept pixels are still
        // refused.
        File.AppendAllText(svg, "\n<!-- changed -->");
        Assert.Null(new ArtDiskCache(Path.Combine(dir, "cache")).Load(svg, 8, 8));
        // An opaque fill is unchanged by premultiplying, so the first pixel is #C8843A itself, in
        // the order red, green, blue, alpha.
        Assert.Equal(px[0..4], new byte[] { 0xC8, 0x84, 0x3A, 0xFF });
    }

    [Fact]
    public void Only_pictures_without_a_size_kept_for_their_present_content_are_left_to_read_ahead()
    {
        Directory.CreateDirectory(dir);
        string Svg(string name, string fill)
        {
            var f = Path.Combine(dir, name + ".svg");
            File.WriteAllText(f, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect width=\"8\" height=\"8\" fill=\"{fill}\"/></svg>");
            return f;
        }
        string a = Svg("a-b", "#C8843A"), b = Svg("b", "#F3D9A4"), c = Svg("c", "#E4572E");
        var cache = new ArtDiskCache(Path.Combine(dir, "cache"));
        Assert.Equal([a, b, c], cache.Unkept([a, b, c]));
        // Blank pixels are enough, since only whether a size is kept matters here.
        cache.Save(a, 8, 8, new byte[8 * 8 * 4]);
        // One kept size of any dimensions counts, even 16 by 12 for a picture that is 8 by 8.
        cache.Save(b, 16, 12, new byte[16 * 12 * 4]);
        Assert.Equal([c], new ArtDiskCache(Path.Combine(dir, "cache")).Unkept([a, b, c]));
        // A changed picture counts as unkept until a size of its new content is kept.
        File.AppendAllText(b, "\n<!-- changed -->");
        Assert.Equal([b, c], new ArtDiskCache(Path.Combine(dir, "cache")).Unkept([a, b, c]));
    }

    [Fact]
    public void A_read_ahead_that_ran_to_its_end_is_not_run_again_until_the_data_changes()
    {
        string assets = Path.Combine(dir, "assets"), art = Path.Combine(assets, "art"), scenes = Path.Combine(assets, "scenes");
        Directory.CreateDirectory(art);
        Directory.CreateDirectory(scenes);
        foreach (var n in new[] { "a", "b", "c" })
            File.WriteAllText(Path.Combine(art, n + ".svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><rect width=\"8\" height=\"8\"/></svg>");
        var scene = Path.Combine(scenes, "s.json");
        // The scene names a by its bare name and b by an art/ path; c is named nowhere, so the
        // first read-ahead leaves it out.
        File.WriteAllText(scene, "{\"sprite\": \"a\", \"other\": \"art/b\"}");
        var cache = new ArtDiskCache(Path.Combine(dir, "cache"));
        string A = Path.GetFullPath(Path.Combine(art, "a.svg")), B = Path.GetFullPath(Path.Combine(art, "b.svg"));

        // Sorted before comparing, so the test does not depend on the order in which pictures are
        // read.
        Assert.Equal([A, B], DesktopHost.ReadAhead(cache, assets, art).Order().ToList());
        // Named and never drawn: the next start reads nothing.
        Assert.Empty(DesktopHost.ReadAhead(new ArtDiskCache(Path.Combine(dir, "cache")), assets, art));
        // Changed data reads again what has no size kept.
        new ArtDiskCache(Path.Combine(dir, "cache")).Save(A, 8, 8, new byte[8 * 8 * 4]);
        // The scene now names a, b and c. The first has a size kept by the Save above, so only b
        // and c are read, b for the second time because it was never kept.
        File.WriteAllText(scene, "{\"sprite\": \"a\", \"other\": \"art/b\", \"more\": \"c\"}");
        Assert.Equal([B, Path.GetFullPath(Path.Combine(art, "c.svg"))], DesktopHost.ReadAhead(new ArtDiskCache(Path.Combine(dir, "cache")), assets, art).Order().ToList());
    }

    [Fact]
    public void Font_sizes_kept_for_the_next_run_read_back_this_run_first_and_a_bad_line_is_skipped()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "fonts", "faces.txt");
        // A file that does not exist reads as no sizes.
        Assert.Empty(FontBook.ReadSizes(file));
        var cps = FontFinder.LanguageCodepoints(Path.Combine(AppContext.BaseDirectory, "assets", "lang"));
        using var book = new FontBook(null, null, cps);
        // The fonts folder does not exist yet, so WriteSizes has to create it.
        book.WriteSizes(file, [(30, true), (22, false)]);
        Assert.Equal([(30, true), (22, false)], FontBook.ReadSizes(file));
        // A line is a size, optionally followed by "bold". The word, the sizes 4000 and -3 and the
        // blank line are dropped, and the good line after them is still read.
        File.AppendAllLines(file, ["x", "4000", "-3 bold", "", "26 bold"]);
        Assert.Equal([(30, true), (22, false), (26, true)], FontBook.ReadSizes(file));
    }

    [Fact]
    public void The_language_files_give_their_umlauts_and_the_game_symbols()
    {
        var cps = FontFinder.LanguageCodepoints(Path.Combine(AppContext.BaseDirectory, "assets", "lang"));
        foreach (var c in "äöüÜß…←→✓") Assert.Contains((int)c, cps);
        Assert.DoesNotContain((int)'\n', cps);
    }

    public void Dispose()
    {
        // Some tests never create the folder; the DirectoryNotFoundException this raises is an
        // IOException and is swallowed too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
