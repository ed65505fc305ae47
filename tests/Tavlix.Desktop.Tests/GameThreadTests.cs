/*
 * Checks that GameThread runs work from Begin and Invoke on one thread that is not the caller's,
 * and rethrows a failure to the caller.
 */
namespace Tavlix.Desktop.Tests;

public sealed class GameThreadTests
{
    [Fact]
    public void Work_runs_on_one_thread_of_its_own_and_a_failure_reaches_the_waiting_thread()
    {
        using var game = new GameThread();
        var threads = new HashSet<int>();
        game.Begin(() =>
        {
            // The delay keeps the work unfinished for a while, so End really has to wait.
            Thread.Sleep(20);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        // The caller works meanwhile, then waits.
        var caller = Environment.CurrentManagedThreadId;
        game.End();
        for (var i = 0; i < 3; i++)
        {
            game.Invoke(() => threads.Add(Environment.CurrentManagedThreadId));
        }

        Assert.Single(threads);
        Assert.DoesNotContain(caller, threads);

        var failure = Assert.Throws<InvalidOperationException>(() => game.Invoke(() => throw new InvalidOperationException("board missing")));
        Assert.Equal("board missing", failure.Message);
        // The same thread must still serve after a failure, so the set keeps its single id.
        game.Invoke(() => threads.Add(Environment.CurrentManagedThreadId));
        Assert.Single(threads);
    }
}
