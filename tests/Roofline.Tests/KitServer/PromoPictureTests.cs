/*
 * Asks a running kit server for pictures over HTTP and checks which paths it answers and with what
 * bytes. Good paths go through HttpClient, while refused ones go through Wire.RawGetStatusAsync,
 * which sends the path unaltered. The tests share one server and one data folder through the class
 * fixture, so a file written by one test is still there for the next. Variety judges whether a
 * drawing has real content, both for decoded JPEGs and for canvases drawn in-process.
 */
using Roofline.KitServer.Drawing;
using Roofline.KitServer.Pictures;
using StbImageSharp;

namespace Roofline.Tests.KitServer;

/// <summary>The picture server: drawn JPEGs for our games, the maker's own files, and nothing outside the four folders.</summary>
public sealed class PromoPictureTests : IClassFixture<KitServerFixture>
{
    private const string Base = "/mobilegames/datagames/imgads/";
    private readonly KitServerFixture _kit;

    public PromoPictureTests(KitServerFixture kit) => _kit = kit;

    /// <summary>
    /// The folder the server itself serves from, so a test can inspect what it stored or plant a
    /// file there directly.
    /// </summary>
    private string PicturesRoot => Path.Combine(_kit.Server.DataDir, "imgads");

    /// <summary>Spread of brightness and number of distinct coarse colours: a flat or blank picture has neither.</summary>
    private static (double Spread, int Colours) Variety(byte[] rgb)
    {
        double sum = 0, sum2 = 0;
        var colours = new HashSet<int>();
        int n = rgb.Length / 3;
        for (int i = 0; i < rgb.Length; i += 3)
        {
            double l = 0.3 * rgb[i] + 0.59 * rgb[i + 1] + 0.11 * rgb[i + 2];
            sum += l;
            sum2 += l * l;
            // Keeps the top four bits of each channel as a 12-bit key, so near-equal shades count
            // once: (200, 100, 50) becomes 12, 6, 3, which is 0xC63.
            colours.Add((rgb[i] >> 4) << 8 | (rgb[i + 1] >> 4) << 4 | rgb[i + 2] >> 4);
        }
        double mean = sum / n;
        // Standard deviation as the root of the mean square less the squared mean: half black and
        // half white gives sqrt(32512.5 - 16256.25) = 127.5. For a flat picture rounding can push
        // the difference just below zero, and without Math.Max the root would be NaN.
        return (Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)), colours.Count);
    }

    [Theory]
    [InlineData("bigadlandscape", "com.roofline.harbourdash", 1280, 720)]
    [InlineData("bigadportrait", "com.roofline.neonhopper", 720, 1280)]
    [InlineData("icons", "com.roofline.tinytrains", 256, 256)]
    [InlineData("moregames", "com.roofline.cloudcastle", 512, 512)]
    public async Task Each_folder_serves_a_drawn_jpeg_of_its_size_and_keeps_it(string folder, string game, int width, int height)
    {
        using var response = await _kit.Http.GetAsync(Base + folder + "/" + game + ".jpg");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        // Variety steps three bytes per pixel, so the decoder is told to deliver RGB whatever the
        // file holds.
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlue);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        var (spread, colours) = Variety(image.Data);
        Assert.True(spread > 25, $"brightness spread {spread}");
        Assert.True(colours > 150, $"{colours} colours");

        // drawn once into the data folder, then served from there
        string file = Path.Combine(PicturesRoot, folder, game + ".jpg");
        // Can only be checked after the first request, which makes the file. Comparing whole byte
        // arrays would also expose a second drawing that came out different.
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(bytes, await _kit.Http.GetByteArrayAsync(Base + folder + "/" + game + ".jpg"));
    }

    [Fact]
    public void Every_game_the_demo_row_promotes_is_one_whose_pictures_we_can_draw()
    {
        var row = Roofline.KitServer.Store.DemoData.GameSettings;
        // The moregamesAd field holds several ids joined by '|', while bigAd and smallAd are taken
        // as one id each.
        foreach (var id in row.moregamesAd.Split('|').Append(row.bigAd).Append(row.smallAd))
            Assert.True(GameCatalogue.Find(id) != null, id);
    }

    [Fact]
    public async Task A_picture_the_maker_put_in_a_folder_is_served_as_it_is()
    {
        var bytes = new byte[5000];
        // Seeded noise is no JPEG, so getting it back unchanged shows that the server neither
        // decodes nor re-encodes the file.
        new Random(3).NextBytes(bytes);
        // WriteAllBytes creates no folders, so the icons folder must already exist once the server
        // is up.
        File.WriteAllBytes(Path.Combine(PicturesRoot, "icons", "com.partner.puzzle.jpg"), bytes);
        Assert.Equal(bytes, await _kit.Http.GetByteArrayAsync(Base + "icons/com.partner.puzzle.jpg"));
    }

    /// <summary>
    /// Covers wrong folders, letter case and extensions, unknown or malformed ids, and climbing
    /// paths written plainly, percent-encoded and doubly encoded. In the last kind %252F decodes
    /// once to %2F and only a second decoding makes it a slash.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        Base + "other/com.roofline.harbourdash.jpg",
        Base + "ICONS/com.roofline.harbourdash.jpg",
        Base + "icons/com.roofline.harbourdash.png",
        Base + "icons/com.roofline.harbourdash.JPG",
        Base + "icons/com.roofline.unknown.jpg",
        Base + "icons/.jpg",
        Base + "icons/.hidden.jpg",
        Base + "icons/a%20b.jpg",
        Base + "icons/../../../../secret.jpg",
        Base + "icons/../secret.jpg",
        Base + "icons/..%2Fsecret.jpg",
        Base + "icons/..%2F..%2Fsecret.jpg",
        Base + "icons/%2e%2e%2fsecret.jpg",
        Base + "icons/..%5Csecret.jpg",
        Base + "icons/....%2F%2Fsecret.jpg",
        Base + "icons/%2E%2E/secret.jpg",
        Base + "icons/..%252Fsecret.jpg",
        Base + "..%2Fkit.db",
        Base + "icons/..%2F..%2Fkit.db",
        Base + "secret.jpg",
        "/mobilegames/datagames/secret.jpg",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Other_folders_odd_ids_and_climbing_paths_are_404_even_where_a_file_exists(string target)
    {
        // bait where a climbing path would land: beside the folders and beside the database
        File.WriteAllText(Path.Combine(PicturesRoot, "secret.jpg"), "not for clients");
        File.WriteAllText(Path.Combine(_kit.Server.DataDir, "secret.jpg"), "not for clients");

        // With the bait in place a 404 means the path was refused, not merely that no file was
        // there. An unreadable status line gives -1 and fails as well.
        Assert.Equal(404, await Wire.RawGetStatusAsync(_kit.Server.BaseAddress, target));
    }

    [Fact]
    public async Task A_nul_in_the_path_is_refused_before_routing()
    {
        Assert.Equal(400, await Wire.RawGetStatusAsync(_kit.Server.BaseAddress, Base + "icons/com.roofline.harbourdash.jpg%00.txt"));
        // The same path without the nul is served, so the 400 above comes from the nul and not
        // from a missing picture.
        Assert.Equal(200, await Wire.RawGetStatusAsync(_kit.Server.BaseAddress, Base + "icons/com.roofline.harbourdash.jpg"));
    }

    [Theory]
    [InlineData("com.roofline.skater", true)]
    [InlineData("a-b_c.9", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".profile", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("é", false)]
    [InlineData("a%2Fb", false)]
    public void Only_plain_ids_name_a_picture(string id, bool plain)
    {
        Assert.Equal(plain, PictureLibrary.IsPlainId(id));
        // Made of an allowed letter only, so nothing but its length can refuse it. It does not
        // depend on the row and runs again with each.
        Assert.False(PictureLibrary.IsPlainId(new string('a', PictureLibrary.MaxIdLength + 1)));
    }

    [Fact]
    public void Every_catalogue_games_icon_is_a_finished_picture()
    {
        foreach (var game in GameCatalogue.All)
        {
            // Draws without server or JPEG, so the limits used for the served pictures apply here
            // to the raw pixels.
            var canvas = PromoArt.Draw(game, PromoKind.Icon);
            var (spread, colours) = Variety(canvas.ToRgbBytes());
            Assert.True(spread > 25 && colours > 150, $"{game.PackageName}: spread {spread}, {colours} colours");
        }
    }
}
