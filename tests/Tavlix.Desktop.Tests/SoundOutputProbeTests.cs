/*
 * Describes machines as plain data and checks whether SoundOutputProbe.MayHaveOutput would try to
 * open sound on each. The probe gets its variables, path checks and file contents through three
 * delegates, so the result does not depend on the machine running the tests.
 */
using Tavlix.Desktop.Audio;

namespace Tavlix.Desktop.Tests;

public sealed class SoundOutputProbeTests
{
    /// <summary>
    /// Only a list that reports no cards counts against sound: an unreadable one (null) still gives
    /// true, and a sound server outweighs an empty list.
    /// </summary>
    public static TheoryData<string, string[], string?, bool> Machines => new()
    {
        // What the machine has: variables set, paths that exist, the kernel's card list; whether sound is tried.
        { "a container under a virtual display", [], null, false },
        { "sound system without cards", ["/proc/asound"], "--- no soundcards ---\n", false },
        { "a card", ["/proc/asound"], " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", true },
        { "an unreadable card list", ["/proc/asound"], null, true },
        { "device nodes without the card list", ["/dev/snd"], null, true },
        { "the user's sound server", ["XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pulse/native", "/proc/asound"], "--- no soundcards ---", true },
        { "the user's PipeWire", ["XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pipewire-0"], null, true },
        { "a runtime folder without a server", ["XDG_RUNTIME_DIR=/run/user/1000"], null, false },
        { "a network sound server", ["PULSE_SERVER=tcp:10.0.0.2"], null, true },
        { "a system-wide server", ["/run/pulse/native"], null, true },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_device_is_opened_only_where_something_could_play(string machine, string[] has, string? cards, bool expected)
    {
        // Entries with an equals sign are variables, the rest are paths;
        // "XDG_RUNTIME_DIR=/run/user/1000" becomes that name with the value "/run/user/1000".
        var variables = has.Where(h => h.Contains('=')).Select(h => h.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var paths = has.Where(h => !h.Contains('=')).ToHashSet();

        var tried = SoundOutputProbe.MayHaveOutput(
            name => variables.GetValueOrDefault(name),
            paths.Contains,
            path => path == "/proc/asound/cards" ? cards : null);

        Assert.True(expected == tried, machine);
    }
}
