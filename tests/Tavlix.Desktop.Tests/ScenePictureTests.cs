using SkiaSharp;

namespace Tavlix.Desktop.Tests;

/// <summary>The tolerance of the reference comparison: loose for rendering noise, tight for a missing control.</summary>
public sealed class ScenePictureTests
{
    private static SKBitmap Reference() =>
        SKBitmap.Decode(Path.Combine(AppContext.BaseDirectory, "SceneReferences", "message.en.png"))
        ?? throw new InvalidOperationException("the message reference is missing");

    /// <summary>Changes every pixel of a copy of the reference and says whether it still matches.</summary>
    private static bool MatchesAfter(Func<int, int, SKColor, SKColor> change, int left = 0, int top = 0, int right = int.MaxValue, int bottom = int.MaxValue)
    {
        using var reference = Reference();
        using var changed = reference.Copy();
        for (var y = Math.Max(0, top); y < Math.Min(changed.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(changed.Width, right); x++)
            {
                changed.SetPixel(x, y, change(x, y, changed.GetPixel(x, y)));
            }
        }

        return ScenePicture.DifferingFraction(changed, reference) <= ScenePicture.ALLOWED_FRACTION;
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    [Fact]
    public void Rendering_noise_passes()
    {
        Assert.True(MatchesAfter((_, _, c) => c), "the same picture");
        // A driver that blends a little differently everywhere.
        Assert.True(MatchesAfter((x, y, c) =>
        {
            var d = ((x * 7 + y * 13) % 25) - 12;
            return new SKColor(Clamp(c.Red + d), Clamp(c.Green - d), Clamp(c.Blue + d / 2));
        }));
        // Text edges that come out differently: a strong change on a few scattered pixels.
        Assert.True(MatchesAfter((x, y, c) => (x * 31 + y * 17) % 157 == 0 ? new SKColor((byte)(255 - c.Red), c.Green, c.Blue) : c));
    }

    [Fact]
    public void A_missing_button_or_card_fails()
    {
        // The OK button (reduced picture: about x 40-95, y 143-158) painted over with the card's white.
        Assert.False(MatchesAfter((_, _, _) => new SKColor(246, 246, 250), 40, 143, 95, 158), "the OK button missing");
        // The whole card replaced with the dimmed backdrop.
        Assert.False(MatchesAfter((_, _, _) => new SKColor(10, 10, 30), 12, 76, 123, 164), "the card missing");
        Assert.Equal(1, ScenePicture.DifferingFraction(Reference(), new SKBitmap(10, 10)));
    }
}
