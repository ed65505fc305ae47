using SkiaSharp;

namespace Tavlix.Desktop.Fonts;

/// <summary>
/// The bundled fonts: a Latin face (also used for digits, punctuation and the
/// rupee sign) and a Devanagari face, each in regular and bold.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly FontFace _latin;
    private readonly FontFace _latinBold;
    private readonly FontFace _devanagari;
    private readonly FontFace _devanagariBold;

    private FontSet(FontFace latin, FontFace latinBold, FontFace devanagari, FontFace devanagariBold)
    {
        _latin = latin;
        _latinBold = latinBold;
        _devanagari = devanagari;
        _devanagariBold = devanagariBold;
    }

    /// <summary>The folder of the bundled fonts beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Loads the four bundled fonts from <paramref name="folder"/>.</summary>
    /// <exception cref="FileNotFoundException">A font file is missing or unreadable.</exception>
    public static FontSet Load(string folder)
    {
        return new FontSet(
            LoadFace(folder, "NotoSans-Regular.ttf"),
            LoadFace(folder, "NotoSans-Bold.ttf"),
            LoadFace(folder, "NotoSansDevanagari-Regular.ttf"),
            LoadFace(folder, "NotoSansDevanagari-Bold.ttf"));
    }

    public FontFace Latin(bool bold) => bold ? _latinBold : _latin;

    public FontFace Devanagari(bool bold) => bold ? _devanagariBold : _devanagari;

    public void Dispose()
    {
        _latin.Dispose();
        _latinBold.Dispose();
        _devanagari.Dispose();
        _devanagariBold.Dispose();
    }

    private static FontFace LoadFace(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font file {fileName} is missing from {folder}.", path);
        }

        var typeface = SKTypeface.FromFile(path)
            ?? throw new FileNotFoundException($"Font file {fileName} could not be read.", path);
        return new FontFace(Path.GetFileNameWithoutExtension(fileName), typeface);
    }
}
