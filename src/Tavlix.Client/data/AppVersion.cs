using System.Globalization;

namespace Tavlix;

/// <summary>Dotted version numbers.</summary>
public static class AppVersion
{
    /// <summary>
    /// True unless <paramref name="targetVersion"/> is newer than <paramref name="appVersion"/>.
    /// Blanks are ignored; a version that is not digits and dots (or has an empty or
    /// oversized part) counts as up to date, so a malformed value never blocks the app.
    /// </summary>
    public static bool IsAppUpToDate(string? appVersion, string? targetVersion)
    {
        if (!TryParse(appVersion, out var app) || !TryParse(targetVersion, out var target))
        {
            return true;
        }
        var shared = Math.Min(app.Length, target.Length);
        for (var i = 0; i < shared; i++)
        {
            if (app[i] > target[i]) return true;
            if (app[i] < target[i]) return false;
        }
        if (app.Length >= target.Length)
        {
            return true;
        }
        for (var i = shared; i < target.Length; i++)
        {
            if (target[i] > 0) return false;
        }
        return true;
    }

    /// <summary>Splits a version at dots into whole numbers; false when it is not a valid version.</summary>
    public static bool TryParse(string? text, out long[] parts)
    {
        parts = [];
        var compact = string.Concat((text ?? "").Where(c => !char.IsWhiteSpace(c)));
        if (compact.Length == 0)
        {
            return false;
        }
        var pieces = compact.Split('.');
        var result = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.Length == 0 || !piece.All(char.IsAsciiDigit)
                || !long.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out result[i]))
            {
                return false;
            }
        }
        parts = result;
        return true;
    }
}
