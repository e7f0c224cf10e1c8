/*
 * Checks the developer tools that write files: the resource analyzer's size texts, sorting and
 * reports, and the screenshot component's file names, refusals, image encoders and off-screen
 * capture. A fixed clock is handed to the tools through their Now hooks, so that whole paths can
 * be compared and name clashes forced. Most of the tests run in the world of the headless host
 * made by the constructor, whose data folder is m_Folder; the capture test opens a real window
 * instead.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Services.Platform;
using static Brimvale.Services.Platform.ResourceAnalyzer;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Services.Device;

public class DevToolsTests : IDisposable
{
    private readonly TestFolders m_Folders = new();
    private readonly string m_Folder;
    /// <summary>
    /// The 12 seconds matter: screenshot names contain them, while report names stop at the minute,
    /// so two reports at this time want the same name.
    /// </summary>
    private static readonly DateTime s_Time = new(2026, 3, 10, 18, 45, 12);

    public DevToolsTests()
    {
        // Comes before the host, so that the host's world takes this folder as its data folder;
        // the expected paths are built from it.
        m_Folder = m_Folders.NewData("tools");
        _ = new HeadlessHost();
    }

    public void Dispose() => m_Folders.Dispose();

    /// <summary>
    /// Exactly 1024 stays in bytes, while 1536 moves up a unit as 1536 / 1024 = 1.50 KB. Sizes
    /// beyond gigabytes have no unit name, so two units past GB-range division reads "2.00 N/A
    /// size". With units off, the plain number is returned.
    /// </summary>
    [Theory]
    [InlineData(0L, true, "0.00 B")]
    [InlineData(1024L, true, "1024.00 B")]
    [InlineData(1536L, true, "1.50 KB")]
    [InlineData(5L * 1024 * 1024 * 1024, true, "5.00 GB")]
    [InlineData(2L * 1024 * 1024 * 1024 * 1024, true, "2.00 N/A size")]
    [InlineData(1536L, false, "1536")]
    public void Sizes_read_with_their_unit(long bytes, bool units, string expected)
    {
        Assert.Equal(expected, GetSize(bytes, units));
    }

    [Fact]
    public void Script_components_total_as_a_count_and_equal_sizes_sort_by_name()
    {
        // TypeOf turns the total into a plain count, so two components give "2"; the two ordinary
        // objects below add up to 2048 bytes and give "2.00 KB".
        var components = new[] { new LoadedObject("A", 1, 0, 0, "") { TypeOf = true }, new LoadedObject("B", 1, 0, 0, "") { TypeOf = true } };
        Assert.Equal("2", GetTotalSize(components));
        Assert.Equal("2.00 KB", GetTotalSize([new LoadedObject("t", 1024, 0, 0, ""), new LoadedObject("u", 1024, 0, 0, "")]));

        // "beta" is listed before "Alpha" at the same size, so their swapped order in the result
        // has to come from the comparison by name.
        var list = new List<LoadedObject> { new("beta", 10, 0, 0, ""), new("Alpha", 10, 0, 0, ""), new("big", 99, 0, 0, "") };
        list.Sort(new SortBySizeDescending());
        Assert.Equal(["big", "Alpha", "beta"], list.Select(o => o.Name));
    }

    [Fact]
    public void A_report_lists_the_loaded_scenes_objects_and_a_second_in_the_same_minute_gets_its_own_file()
    {
        var go = new GameObject("Icon", true);
        // At four bytes a pixel the 64 by 32 texture takes 8192 bytes, which is the "8.00 KB"
        // looked for in the report.
        go.AddComponent<Image>().Sprite = new Sprite("icon", Texture.FromNative("icon_tex", new FakeTexture(64, 32)), new Rect(0, 0, 64, 32), new System.Numerics.Vector2(0.5f, 0.5f));
        go.AddComponent<EnableOnPerformance>();
        var analyzer = new ResourceAnalyzer(World.Current) { Now = () => s_Time };

        analyzer.Analyze(false);
        // Read before the second Analyze, which replaces LastFilePath with its own file.
        var first = analyzer.LastFilePath;
        analyzer.Analyze(false);
        var second = analyzer.LastFilePath;

        var folder = Path.Combine(m_Folder, FolderName);
        Assert.Equal(Path.Combine(folder, "ResAn_Untitled_r1_10.03.2026-18.45.txt"), first);
        // The clock has not moved, so the plain name is taken and the second report gets "~2"
        // before its extension.
        Assert.Equal(Path.Combine(folder, "ResAn_Untitled_r1_10.03.2026-18.45~2.txt"), second);
        var report = File.ReadAllText(first);
        Assert.Contains(" -Total Texture", report);
        Assert.Contains("icon_tex", report);
        Assert.Contains("64x32", report);
        Assert.Contains("8.00 KB", report);
        Assert.Contains(typeof(EnableOnPerformance).FullName!, report);
    }

    /// <summary>
    /// Has a size but no pixels, so the analyzer must work out the memory from width and height.
    /// </summary>
    private sealed class FakeTexture(int width, int height) : ITexture
    {
        public int Width => width;
        public int Height => height;
    }

    [Theory]
    [InlineData(CameraScreenshotCapture.Format.PNG, ".png")]
    [InlineData(CameraScreenshotCapture.Format.TGA, ".tga")]
    [InlineData(CameraScreenshotCapture.Format.JPG, ".jpg")]
    public void A_screenshot_name_never_meets_an_existing_picture(CameraScreenshotCapture.Format format, string extension)
    {
        var capture = new GameObject("Camera").AddComponent<CameraScreenshotCapture>();
        capture.m_Format = format;
        capture.Now = () => s_Time;
        var expected = Path.Combine(m_Folder, CameraScreenshotCapture.FolderName, "Screenshot-20260310184512");
        // The returned path has no extension, yet the search for a free name depends on the
        // format: the files written below block a name only because they carry that format's
        // extension.
        Assert.Equal(expected, capture.CreateFileName());

        // WriteAllText does not create folders, so the screenshot folder is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(expected)!);
        File.WriteAllText(expected + extension, "");
        Assert.Equal(expected + "_0", capture.CreateFileName());
        File.WriteAllText(expected + "_0" + extension, "");
        Assert.Equal(expected + "_1", capture.CreateFileName());

        // Past a hundred pictures in one second the names go on, and none is the base again.
        for (var i = 1; i < 120; i++) File.WriteAllText(expected + "_" + i + extension, "");
        // The base name and _0 to _119 now exist, so the first free number is 120.
        Assert.Equal(expected + "_120", capture.CreateFileName());
    }

    [Fact]
    public void A_name_with_folders_in_it_stays_in_the_screenshot_folder()
    {
        var capture = new GameObject("Camera").AddComponent<CameraScreenshotCapture>();
        capture.FileName = "../../etc/passwd";
        capture.Now = () => s_Time;
        // Only the folder is compared: if any "../" survived in the name, the directory part would
        // differ from the screenshot folder.
        Assert.Equal(Path.Combine(m_Folder, CameraScreenshotCapture.FolderName), Path.GetDirectoryName(capture.CreateFileName()));
    }

    // A tool made in the test's world, and what it writes: the folder of the file it names or writes.
    private static readonly (string Name, string Folder, Func<Func<string>> Make)[] s_Writers =
    [
        ("a screenshot", CameraScreenshotCapture.FolderName, () =>
        {
            // The component is created when Make runs, and the name is asked for only when the
            // returned function is called. The gap lets a test change the current world in
            // between.
            var capture = new GameObject("Camera").AddComponent<CameraScreenshotCapture>();
            capture.Now = () => s_Time;
            return () => capture.CreateFileName();
        }),
        ("a resource report", FolderName, () =>
        {
            var analyzer = new ResourceAnalyzer(World.Current) { Now = () => s_Time };
            return analyzer.SaveFile;
        }),
    ];

    /// <summary>
    /// Passes only the names, as delegates are not something the test runner can serialize. The
    /// test looks its entry up with Single, so names in s_Writers must be unique.
    /// </summary>
    public static TheoryData<string> Writers() => new(s_Writers.Select(w => w.Name));

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_tools_file_goes_into_its_own_worlds_data_folder_whichever_world_is_current(string name)
    {
        var (_, folder, make) = s_Writers.Single(w => w.Name == name);
        // The tool has to be made before the other world becomes current; write then runs under
        // that other world and must still use the folder of the world the tool was made in.
        var write = make();
        using var other = new World(m_Folders.New("other-world"));
        var before = other.MakeCurrent();
        try
        {
            Assert.Equal(Path.Combine(m_Folder, folder), Path.GetDirectoryName(write()));
        }
        finally { before?.MakeCurrent(); }
    }

    [Fact]
    public void Formats_the_engine_cannot_write_are_refused()
    {
        var capture = new GameObject("Camera").AddComponent<CameraScreenshotCapture>();
        capture.m_Format = CameraScreenshotCapture.Format.EXR;
        // A starting text that is not null tells a callback given null apart from a callback that
        // was not called at all.
        string? written = "not called";
        using var log = new LogCapture();
        capture.CaptureScreenshot(p => written = p);
        Assert.Null(written);
        Assert.Contains("the EXR format is not written", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_jpg_keeps_size_and_colours_within_its_loss()
    {
        var rgba = new byte[16 * 8 * 4];
        // Fills all 128 pixels with one opaque colour, so JPEG loss stays small and checking the
        // first pixel within 10 of each channel is enough.
        for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 40, 90, 255);
        var jpg = PngCodec.EncodeJpg(16, 8, rgba);

        // FF D8 is the marker that opens a JPEG stream. The picture is then decoded by a separate
        // library, so the encoder is not judged by its own code.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        var image = StbImageSharp.ImageResult.FromMemory(jpg, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((16, 8), (image.Width, image.Height));
        Assert.InRange(image.Data[0], 190, 210);
        Assert.InRange(image.Data[1], 30, 50);
        Assert.InRange(image.Data[2], 80, 100);
    }

    [Brimvale.Game.Tests.Framework.Screens.WindowFact]
    public void A_camera_is_captured_off_screen_at_its_own_resolution_on_transparent_black()
    {
        string? written = null;
        // The content path is static, so it is kept here and restored in the finally block.
        var content = Application.ContentPath;
        Application.ContentPath = ContentRoot.Locate();
        try
        {
            var code = Brimvale.Engine.Raylib.WindowHost.Run(new Brimvale.Engine.Raylib.WindowOptions
            {
                Width = 200, Height = 200, MaxFrames = 20, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                var camera = new GameObject("Camera").AddComponent<Camera>();
                camera.OrthographicSize = 1;
                camera.BackgroundColor = Color.White;
                var capture = camera.GameObject.AddComponent<CameraScreenshotCapture>();
                capture.m_Resolution = new System.Numerics.Vector2(80, 40);
                var candy = new GameObject("Candy").AddComponent<SpriteRenderer>();
                candy.Sprite = Sprite.Load("sprites/background");
                candy.Transform.LocalScale = new System.Numerics.Vector2(0.5f);
                // Queued for a frame's update instead of called during setup, so the capture
                // happens inside the running loop. If no picture arrives within the 20 frames,
                // written stays null and the test fails.
                World.Current.Loop.Enqueue(FramePoint.Update, () => capture.CaptureScreenshot(p => written = p));
            });
            Assert.Equal(0, code);
        }
        finally { Application.ContentPath = content; }

        Assert.NotNull(written);
        var (width, height, rgba) = PngCodec.Decode(File.ReadAllBytes(written!));
        // Its own size, not the window's; the camera's white background gave way to transparent black.
        Assert.Equal((80, 40), (width, height));
        // Index 3 is the alpha of the first pixel, a corner the scaled sprite leaves empty.
        Assert.Equal(0, rgba[3]);
        // Row 20, column 40 is the middle of the 80 by 40 picture: (20 * 80 + 40) * 4 + 3 = 6563
        // is that pixel's alpha.
        Assert.True(rgba[(20 * width + 40) * 4 + 3] > 0, "the sprite in the middle is drawn");
    }

    [Fact]
    public void A_tga_keeps_size_and_colours()
    {
        var tga = CameraScreenshotCapture.EncodeTga(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);
        // An 18-byte header plus two pixels of four bytes makes 26. Width and height are read back
        // low byte first from offsets 12 and 14.
        Assert.Equal(18 + 8, tga.Length);
        Assert.Equal((2, 1), (tga[12] | tga[13] << 8, tga[14] | tga[15] << 8));
        // TGA stores blue first, so red 255, 0, 0, 255 becomes 0, 0, 255, 255; alpha keeps its
        // place, as the 128 shows.
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 128 }, tga[18..]);
    }
}
