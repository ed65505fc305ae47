/*
 * Checks ScreenRegistry.RegistrarTypes against a reflection scan of the game's assembly, so that a
 * registrar that is missing, extra or out of ordinal full-name order fails.
 */
namespace Tavlix.Tests.Shell;

public class RegistrarDiscoveryTests
{
    [Fact]
    public void Every_registrar_of_the_game_is_found_in_name_order()
    {
        // The yardstick: every type of the game, loaded and asked.
        var expected = typeof(IScreenRegistrar).Assembly.GetTypes()
            .Where(t => typeof(IScreenRegistrar).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false }
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();

        // Two empty lists would compare equal and pass.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, ScreenRegistry.RegistrarTypes);
    }
}
