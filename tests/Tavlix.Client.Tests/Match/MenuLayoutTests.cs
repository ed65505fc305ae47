/*
 * Checks that pressing a menu button changes only its scale and leaves the positions in the
 * stacked rows alone, since a layout that followed the scale would make the neighbours jump.
 */
using Tavlix.Engine;

namespace Tavlix.Tests.Match;

public sealed class MenuLayoutTests
{
    [Fact]
    public void The_menu_stacks_its_buttons_and_a_held_one_sinks_without_moving_the_others()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        f.Host.Step(0.2);
        InGameUiManager.instance!.ShowMenu();
        f.Host.Step(0.5);
        var rows = f.Host.Root.FindDeep("Menu")!.Find("Card/Rows")!;
        var resume = rows.Find("Resume")!;
        var settings = rows.Find("Settings")!;
        // Taken after the menu has had half a second to open, so that its own animation does not
        // disturb the comparison.
        var before = rows.Children.Select(c => c.Position).ToArray();

        // No pointer-up follows, which keeps the button in its held state while it is measured.
        f.Host.Input.DispatchPointerDown(resume.WorldCenter);
        f.Host.Step(0.2);

        Assert.True(resume.Scale.X < 1f, "the held button sinks");
        Assert.Equal(before, rows.Children.Select(c => c.Position).ToArray());
        Assert.Equal(140f, settings.Position.Y - resume.Position.Y, 0.01f);
    }
}
