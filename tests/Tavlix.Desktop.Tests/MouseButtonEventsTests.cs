/*
 * Checks that MouseButtonEvents.LocalFunctions finds functions by name in the raylib library file
 * copied beside the tests. The lookup is all or nothing: it gives an address for each name asked
 * for, or null.
 */
namespace Tavlix.Desktop.Tests;

public sealed class MouseButtonEventsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_librarys_own_functions_are_found_by_name_and_nothing_else_is_guessed()
    {
        Assert.True(File.Exists(Library), "the window library is not beside the tests");

        var found = MouseButtonEvents.LocalFunctions(Library, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");

        Assert.NotNull(found);
        Assert.All(found.Values, address => Assert.NotEqual(0UL, address));
        // Three different addresses show that no name was resolved to another's function.
        Assert.Equal(3, found.Values.Distinct().Count());
        // One missing name, or a file that is not a shared library, finds nothing at all.
        Assert.Null(MouseButtonEvents.LocalFunctions(Library, "InitWindow", "glfwNoSuchFunction"));
        // The text is longer than 64 bytes, so the refusal cannot come from the file being too
        // short for a header.
        var notElf = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notElf, "just text, long enough to look like a header of sixty-four bytes or more");
            Assert.Null(MouseButtonEvents.LocalFunctions(notElf, "InitWindow"));
        }
        finally
        {
            File.Delete(notElf);
        }
    }
}
