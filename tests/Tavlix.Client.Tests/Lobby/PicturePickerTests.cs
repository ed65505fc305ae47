/*
 * Tests how a picture file is accepted or refused, how its crop is worked out, and how the picker
 * hands the result to its screen. The file and crop tests call PictureFile directly, on bytes
 * encoded or written by hand here. The picker tests run a ShellFixture and step its frames, since
 * the outcome reaches the picker over time. Files are written to a temporary directory owned by
 * the test instance; xUnit creates an instance per case and disposes it afterwards, so cases can
 * reuse a file name.
 */
using System.Buffers.Binary;
using Tavlix.Engine;
using Tavlix.Tests.Shell;

namespace Tavlix.Tests.Lobby;

public sealed class PicturePickerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavlix-picker-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] Png(int width, int height) => BasicImageCodec.Instance.EncodePng(new Picture(width, height));

    /// <summary>A PNG signature and header that claim a size, with no pixels behind them.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        // Starts from a real 1x1 PNG and overwrites only the size. The 8-byte signature, 4-byte
        // chunk length and 4-byte IHDR tag put the width at offset 16 and the height at 20, both
        // big-endian. The IHDR checksum is not recalculated.
        var bytes = Png(1, 1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        return bytes;
    }

    /// <summary>The start of a JPEG: an APP0 segment, then the frame header with the size.</summary>
    private static byte[] JpegHeader(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
        1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    ];

    /// <summary>
    /// The bytes are functions, so a case builds its file only when it runs. small.jpg stops after
    /// the frame header and still expects None, so Read must not need the pixel data. Cutting a PNG
    /// to 20 bytes keeps the signature and width but loses the height, hence Unreadable and not
    /// NotPicture.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, PictureProblem> Files() => new()
    {
        { "small.png", () => Png(40, 30), PictureProblem.None },
        { "small.jpg", () => JpegHeader(640, 480), PictureProblem.None },
        { "notes.png", () => "just some text, not a picture"u8.ToArray(), PictureProblem.NotPicture },
        { "huge.png", () => PngHeader(10000, 10000), PictureProblem.TooManyPixels },
        { "huge.jpg", () => JpegHeader(10000, 10000), PictureProblem.TooManyPixels },
        { "cut.png", () => Png(4, 4)[..20], PictureProblem.Unreadable },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_is_checked_by_its_signature_and_header_before_decoding(string name, Func<byte[]> bytes, PictureProblem problem)
    {
        Assert.Equal(problem, PictureFile.Read(Write(name, bytes()), out _));
    }

    [Fact]
    public void A_file_over_ten_megabytes_is_refused_without_reading_it_and_a_missing_one_is_not_found()
    {
        var path = Path.Combine(_dir, "big.png");
        using (var file = File.Create(path))
        {
            // A valid PNG stretched to one byte over the limit: its signature and header are good,
            // so only the length can cause the refusal.
            file.Write(Png(2, 2));
            file.SetLength(PictureFile.MAX_BYTES + 1);
        }
        Assert.Equal(PictureProblem.TooLarge, PictureFile.Read(path, out var bytes));
        Assert.Empty(bytes);
        Assert.Equal(PictureProblem.NotFound, PictureFile.Read(Path.Combine(_dir, "gone.png"), out _));
    }

    /// <summary>
    /// 1000x100 is held to 3 x 100 = 300 wide, starting at (1000 - 300) / 2 = 350. 300x900 is cut
    /// to 300 high from (900 - 300) / 2 = 300. 600x200 is exactly 3 to 1 and stays whole.
    /// </summary>
    [Theory]
    [InlineData(300, 300, 0, 0, 300, 300)]
    [InlineData(300, 900, 0, 300, 300, 300)]     // portrait: a centred square
    [InlineData(1000, 100, 350, 0, 300, 100)]    // wider than 3 to 1: the centre
    [InlineData(600, 200, 0, 0, 600, 200)]
    public void The_centre_is_cut_to_a_width_of_one_to_three_heights(int w, int h, int x, int y, int cw, int ch)
    {
        Assert.Equal((x, y, cw, ch), PictureFile.CropRect(w, h));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_picked_picture_reaches_its_screen_unless_the_screen_is_gone(bool closeScreen, bool delivered)
    {
        using var shell = new ShellFixture();
        var screen = shell.host.Root.AddChild(Ui.FullScreen("Profile"));
        Picture? received = null;
        var picker = ImagePicker.ShowImagePicker(screen, p => received = p)!;
        shell.host.RunFrames(1);
        var tall = new Picture(20, 60);
        // A 20x60 picture is cropped to 20x20 from y = 20, so this white pixel must arrive at (0,
        // 0). That shows the middle was taken, not the top.
        tall.SetPixel(0, 20, Color.White);

        DroppedFiles.Of(shell.host).Raise([Write("tall.png", BasicImageCodec.Instance.EncodePng(tall))]);
        // Destroyed straight after the drop and before another frame runs, so the result has no
        // screen left to go to.
        if (closeScreen) screen.Destroy();
        // The picture is decoded off the game's thread: wait for it in real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames have to keep running for the decoded result to be handled on the game's thread;
        // the sleep leaves the decoder time. The ten-second bound stops a picker that never closes
        // from hanging the run.
        while (!picker.node.IsDestroyed && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            shell.host.RunFrames(1);
            Thread.Sleep(2);
        }
        shell.host.RunFrames(1);

        Assert.Equal(delivered, received is not null);
        if (received is not null)
        {
            Assert.Equal((20, 20), (received.Width, received.Height));
            Assert.Equal(Color.White, received.GetPixel(0, 0));
        }
    }

    [Fact]
    public void A_refused_file_keeps_the_picker_open_with_the_reason()
    {
        using var shell = new ShellFixture();
        var called = false;
        var picker = ImagePicker.ShowImagePicker(null, _ => called = true)!;
        shell.host.RunFrames(1);

        // The .png name does not help: the text has no picture signature. Load is called directly,
        // without a drop, and the refusal must show within the 0.2 seconds stepped next.
        picker.Load(Write("notes.png", "hello"u8.ToArray()));
        shell.host.Step(0.2);

        Assert.False(picker.node.IsDestroyed);
        Assert.False(called);
        Assert.Equal(PictureProblem.NotPicture, picker.lastProblem);
    }
}
