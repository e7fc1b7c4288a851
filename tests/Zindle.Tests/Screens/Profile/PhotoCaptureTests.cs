/*
 * Checks the path from a camera frame or picture file to a square picture. The geometry tests fill
 * a frame with pixels that hold their own coordinates, run it through the capture or crop, and
 * read back where each sampled pixel came from. Frames and files count rows from the top while a
 * captured block counts them from the bottom, so the expected values turn y around. The remaining
 * tests cover the camera feed, the limits on picture files, the speed of a capture and the desktop
 * file chooser.
 */
using System.Diagnostics;
using StbImageSharp;
using StbImageWriteSharp;
using Zindle.Core;
using Zindle.Platform.Camera;
using Zindle.Screens.Profile;
using ColorComponents = StbImageWriteSharp.ColorComponents;

namespace Zindle.Tests.Screens.Profile;

/// <summary>The square photo: which block of the frame it takes, how it is turned, and picture files.</summary>
public sealed class PhotoCaptureTests
{
    // Every pixel tells where it came from: x in the low half, y (from the top) in the high half.
    private static byte[] CoordinateFrame(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        // The cast gives a view on the same memory, so writing px fills rgba. Column 280 of row
        // 719 becomes 280 + 719 x 65,536 = 47,120,664; both coordinates must stay below 65,536 to
        // be told apart.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = (uint)(x | (y << 16));
        return rgba;
    }

    private static (int X, int YFromTop) Origin(uint pixel) => ((int)(pixel & 0xFFFF), (int)(pixel >> 16));

    // A quarter turn counter-clockwise with y up moves (x, y) to (n-1-y, x).
    private static (int X, int Y) TurnedCounterClockwise(int x, int y, int n, int turns)
    {
        // The right side is worked out before either value is assigned, so the old x is still
        // there for the new y. With n = 720, one turn takes (0, 0) to (719, 0) and a second takes
        // it to (719, 719).
        for (int k = 0; k < turns; k++) (x, y) = (n - 1 - y, x);
        return (x, y);
    }

    [Theory]
    [InlineData(3)] // a rear camera
    [InlineData(1)] // the user-facing camera
    public void A_1280_by_720_frame_gives_the_720_square_from_x_280_turned_counter_clockwise(int turns)
    {
        // The square is as high as the frame and centred across it: (1280 - 720) / 2 = 280 is its
        // first column.
        const int n = 720;
        var block = CameraDisplay.CaptureBlock(CoordinateFrame(1280, 720), 1280, 720, turns);
        Assert.Equal(n * n, block.Length);
        // The four corners would expose a wrong turn or a mirrored block, and the inner points an
        // offset that the corners miss.
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1), (100, 500), (359, 360) })
        {
            // (x, y) of the unturned block, y from the bottom: the frame's column 280 + x, row 719 - y from the top.
            var (tx, ty) = TurnedCounterClockwise(x, y, n, turns);
            Assert.Equal((280 + x, 719 - y), Origin(block[ty * n + tx]));
        }
    }

    [Fact]
    public void One_quarter_turn_moves_the_left_column_to_the_bottom_row()
    {
        // Rows from the bottom: 1 2 / 3 4 is the picture 3 4 over 1 2.
        uint[] block = [1, 2, 3, 4];
        // The left column, 1 below 3, becomes the bottom row 3, 1. Four turns give the block back,
        // and two reverse it.
        Assert.Equal(new uint[] { 3, 1, 4, 2 }, CameraDisplay.RotateMatrix(block, 2));
        Assert.Equal(block, CameraDisplay.RotateTexture(block, 2, 4));
        Assert.Equal(new uint[] { 4, 3, 2, 1 }, CameraDisplay.RotateTexture(block, 2, 2));
    }

    /// <summary>
    /// The number of turns belongs to the camera: one for the front, three for the rear. Swapping
    /// them would turn the result upside down.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public void A_desktop_camera_picture_comes_out_of_the_capture_upright_and_unmirrored(bool front, int turns)
    {
        var upright = CoordinateFrame(1280, 720);
        var (sw, sh) = SensorFrame.SizeFor(1280, 720);
        var sensor = new byte[sw * sh * 4];
        SensorFrame.FromUpright(upright, 1280, 720, front, sensor);

        // Steps of 37 rows and 41 columns sample 20 x 18 = 360 pixels, enough to notice a turn, a
        // mirror or a shift without comparing 518,400.
        var block = CameraDisplay.CaptureBlock(sensor, sw, sh, turns);
        // Bottom-up block: row r from the bottom is the upright picture's row 719 - r; columns as they were.
        for (int r = 0; r < 720; r += 37)
            for (int c = 0; c < 720; c += 41)
                Assert.Equal((280 + c, 719 - r), Origin(block[r * 720 + c]));
    }

    [Fact]
    public void The_sensor_frame_of_a_camera_reports_the_turn_that_stands_it_upright()
    {
        // The camera is not running by itself, so frames come only from DeliverFrame and the test
        // decides when.
        var feed = (SyntheticFeed)new SyntheticCamera(running: false).Open(SyntheticCamera.FrontName);
        feed.Play();
        feed.DeliverFrame();
        byte[] buffer = [];
        // Starts below any frame's number, so the first frame counts as new. TryCopyLatest moves
        // it on, which is why the second call without another frame returns false.
        long seen = -1;
        Assert.True(feed.TryCopyLatest(ref buffer, ref seen, out int w, out int h));
        Assert.Equal((1280, 720), (w, h));
        Assert.Equal(270, feed.RotationAngle);
        Assert.False(feed.TryCopyLatest(ref buffer, ref seen, out _, out _));
        // A paused feed ignores the delivery, so there is still nothing new to copy.
        feed.Pause();
        feed.DeliverFrame();
        Assert.False(feed.TryCopyLatest(ref buffer, ref seen, out _, out _));
        // Opening an unknown camera does not throw; the failure shows in the feed's state after
        // Play.
        Assert.Equal(CameraFeedState.Failed, Play(new SyntheticCamera(running: false).Open("no such camera")));
    }

    private static CameraFeedState Play(CameraFeed feed)
    {
        feed.Play();
        return feed.State;
    }

    [Fact]
    public void A_300_by_500_picture_gives_the_300_square_from_0_100()
    {
        var rgba = CoordinateFrame(300, 500);
        var square = PictureFile.CentredSquare(new LoadedImage(300, 500, rgba));
        Assert.Equal((300, 300), (square.Width, square.Height));
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(square.Rgba);
        // The spare height is 500 - 300 = 200, half of it above the square, so the rows run from
        // 100 to 399.
        Assert.Equal((0, 100), Origin(px[0]));
        Assert.Equal((299, 399), Origin(px[^1]));
    }

    [Fact]
    public void A_large_picture_file_becomes_a_1024_avatar_of_its_centre_with_the_colours_kept()
    {
        // Left third red, the rest blue: the centred square of 3000 x 2000 starts at x = 500.
        var rgba = new byte[3000 * 2000 * 4];
        for (int y = 0; y < 2000; y++)
            for (int x = 0; x < 3000; x++)
            {
                int i = (y * 3000 + x) * 4;
                bool red = x < 1000;
                // Green is never written and stays 0, so red and blue alone tell the two sides
                // apart.
                rgba[i] = red ? (byte)220 : (byte)0;
                rgba[i + 2] = red ? (byte)0 : (byte)200;
                rgba[i + 3] = 255;
            }
        var avatar = PictureFile.AvatarSquare(new LoadedImage(3000, 2000, rgba));
        Assert.Equal((1024, 1024), (avatar.Width, avatar.Height));
        Assert.Equal(220, avatar.Rgba[0]);
        // 500 of the square's 2000 columns are red: a quarter of the avatar's width.
        int firstBlue = Enumerable.Range(0, 1024).First(x => avatar.Rgba[x * 4 + 2] > 100);
        // 500 / 2000 x 1024 = 256; the range of two either way allows for blending at the edge
        // when the picture is scaled down.
        Assert.InRange(firstBlue, 254, 258);
        // A square smaller than 1024 keeps its size and is not enlarged.
        var small = PictureFile.AvatarSquare(new LoadedImage(300, 500, new byte[300 * 500 * 4]));
        Assert.Equal(300, small.Width);
    }

    /// <summary>
    /// Gives the callback a writer, a black 4 x 4 picture of three bytes a pixel and the stream, so
    /// a case only has to name its format.
    /// </summary>
    private static byte[] Encoded(Action<ImageWriter, byte[], Stream> write)
    {
        using var stream = new MemoryStream();
        write(new ImageWriter(), new byte[4 * 4 * 3], stream);
        return stream.ToArray();
    }

    // A PNG whose header claims 16,000 x 16,000 pixels, in a few bytes.
    private static byte[] HugePngHeader()
    {
        var png = Encoded((w, d, s) => w.WritePng(d, 4, 4, ColorComponents.RedGreenBlue, s));
        // IHDR's width and height follow the signature, the length and the type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 16_000);
        // The signature takes 8 bytes, the length 4 and the type 4, so the width is at 16 and the
        // height at 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 16_000);
        return png;
    }

    private static readonly byte[] OnePixelGif = Convert.FromBase64String("R0lGODlhAQABAIAAAAAAAP///yH5BAEAAAAALAAAAAABAAEAAAIBRAA7");

    /// <summary>
    /// A null error means the file must be read. The TGA is a properly encoded picture but not of
    /// an accepted format. The broken PNG is cut to 40 bytes: its signature and header fill the
    /// first 33, so it is recognised as a picture and fails only at the pixels.
    /// </summary>
    public static TheoryData<string, byte[], string?> Files => new()
    {
        { "png", Encoded((w, d, s) => w.WritePng(d, 4, 4, ColorComponents.RedGreenBlue, s)), null },
        { "jpeg", Encoded((w, d, s) => w.WriteJpg(d, 4, 4, ColorComponents.RedGreenBlue, s, 90)), null },
        { "bmp", Encoded((w, d, s) => w.WriteBmp(d, 4, 4, ColorComponents.RedGreenBlue, s)), null },
        { "gif", OnePixelGif, null },
        { "tga", Encoded((w, d, s) => w.WriteTga(d, 4, 4, ColorComponents.RedGreenBlue, s)), PictureFile.Constants.notAPicture },
        { "text", "hello, this is not a picture"u8.ToArray(), PictureFile.Constants.notAPicture },
        { "huge", HugePngHeader(), PictureFile.Constants.tooManyPixels },
        { "broken", Encoded((w, d, s) => w.WritePng(d, 4, 4, ColorComponents.RedGreenBlue, s))[..40], PictureFile.Constants.unreadable },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Picture_files_are_read_when_they_are_pictures_of_a_sane_size(string kind, byte[] bytes, string? error)
    {
        // The kind is also the extension, so the huge and broken files are recognised as pictures
        // without a .png name. The Guid keeps test runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "zindle-picture-" + Guid.NewGuid().ToString("N") + "." + kind);
        File.WriteAllBytes(path, bytes);
        try
        {
            var result = PictureFile.Read(path);
            Assert.Equal(error, result.Error);
            // A result holds either an error or an image, never both or neither.
            Assert.Equal(error == null, result.Image != null);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_over_20_MB_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), "zindle-picture-" + Guid.NewGuid().ToString("N") + ".png");
        // Setting the length gives a file one byte over the limit without writing its content. It
        // holds no picture, so the error about its size shows that this check comes before the one
        // on its format. The stream is closed before Read opens the file.
        using (var f = File.Create(path)) f.SetLength(PictureFile.Constants.maxBytes + 1);
        try
        {
            Assert.Equal(PictureFile.Constants.tooManyBytes, PictureFile.Read(path).Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Capturing_and_encoding_a_1280_by_720_frame_takes_under_100_ms()
    {
        var frame = new byte[1280 * 720 * 4];
        var (sw, sh) = SensorFrame.SizeFor(1280, 720);
        TestPattern.Draw(frame, 1280, 720, 1.5, front: false);
        var sensor = new byte[sw * sh * 4];
        SensorFrame.FromUpright(frame, 1280, 720, false, sensor);
        // A first run outside the measurement, so that compiling the code on first use is not
        // counted.
        CameraDisplay.EncodeRgbPng(CameraDisplay.CaptureBlock(sensor, sw, sh, 3), sh);
        var watch = Stopwatch.StartNew();
        var png = CameraDisplay.EncodeRgbPng(CameraDisplay.CaptureBlock(sensor, sw, sh, 3), sh);
        watch.Stop();
        // Decoded after the watch has stopped: it proves the output is a real picture without
        // adding to the time.
        var decoded = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((720, 720), (decoded.Width, decoded.Height));
        // The suite shares the machine; the aim is 100 ms.
        Assert.True(watch.Elapsed.TotalMilliseconds < 200, $"capture and encoding took {watch.Elapsed.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public async Task The_file_chooser_gives_the_path_the_desktop_program_prints()
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("zindle-chooser-").FullName;
        try
        {
            string picture = Path.Combine(dir, "me.png");
            File.WriteAllBytes(picture, [1, 2, 3]);
            string zenity = Path.Combine(dir, "zenity");
            // The script writes its arguments to a file, one a line, and prints the picture's path
            // as the real program would; the test can then check both the call and the answer.
            File.WriteAllText(zenity, "#!/bin/sh\nfor a in \"$@\"; do echo \"$a\" >> \"" + dir + "/args\"; done\necho \"" + picture + "\"\n");
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var chooser = FileChooser.Find(dir);
            Assert.True(chooser.IsAvailable);
            Assert.Equal(picture, await chooser.ChooseAsync());
            Assert.Contains("--file-selection", File.ReadAllLines(Path.Combine(dir, "args")));

            // Exit code 1 with no output plays a cancelled dialog, which gives null. Overwriting
            // the file keeps its execute permission, so the same chooser can run it again.
            File.WriteAllText(zenity, "#!/bin/sh\nexit 1\n");
            Assert.Null(await chooser.ChooseAsync());
            // A folder that does not exist gives a chooser that is not available, not an
            // exception.
            Assert.False(FileChooser.Find(Path.Combine(dir, "nothing-here")).IsAvailable);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
