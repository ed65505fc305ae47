namespace Tavlix.Desktop.Audio;

/// <summary>
/// Whether this machine could play sound at all, asked before the audio device is opened.
/// Opening it loads the sound server's client libraries and their codecs (a few MB that
/// stay mapped) only to find nothing to play on, as on a server or under a virtual display.
/// </summary>
internal static class SoundOutputProbe
{
    /// <summary>The answer for this machine; anywhere but Linux the device is always tried.</summary>
    public static bool MayHaveOutput() =>
        !OperatingSystem.IsLinux() || MayHaveOutput(Environment.GetEnvironmentVariable, Path.Exists, ReadSmallFile);

    /// <summary>
    /// True when a sound server is named or listening (PulseAudio, PipeWire, JACK) or the
    /// kernel lists a sound card. Any doubt answers true: a wrong "no" would silence a
    /// player's game, a wrong "yes" only costs the attempt.
    /// </summary>
    internal static bool MayHaveOutput(Func<string, string?> environment, Func<string, bool> exists, Func<string, string?> readFile)
    {
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")) || !string.IsNullOrEmpty(environment("PIPEWIRE_REMOTE"))
            || !string.IsNullOrEmpty(environment("JACK_DEFAULT_SERVER")))
        {
            return true;
        }

        var runtimeDir = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (exists(Path.Combine(runtimeDir, "pulse", "native")) || exists(Path.Combine(runtimeDir, "pipewire-0"))))
        {
            return true;
        }

        // A system-wide sound server.
        if (exists("/run/pulse/native") || exists("/var/run/pulse/native"))
        {
            return true;
        }

        // The kernel's list of sound cards; without the sound system there is no list at all.
        if (!exists("/proc/asound"))
        {
            return exists("/dev/snd") || exists("/dev/dsp");
        }

        var cards = readFile("/proc/asound/cards");
        return cards is null || !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ReadSmallFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
