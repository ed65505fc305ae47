using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

public sealed class OperatorConnectionTests
{
    private sealed class FakeOperator : IAsyncDisposable
    {
        public bool Stopped { get; private set; }

        public ValueTask DisposeAsync()
        {
            Stopped = true;
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task Starts_once_on_first_need_retries_a_failed_start_and_stops_what_it_started()
    {
        var starts = 0;
        var fail = true;
        var started = new List<FakeOperator>();
        var local = new BuildSettings { apiBaseUrl = "http://127.0.0.1:5/" };
        var connection = new OperatorConnection(new BuildSettings(), async () =>
        {
            Interlocked.Increment(ref starts);
            await Task.Delay(20);
            if (fail)
            {
                throw new InvalidOperationException("port in use");
            }

            var op = new FakeOperator();
            started.Add(op);
            return new OperatorHosting.OperatorLink(local, op, null);
        });
        // the game it serves takes the started server's addresses, set from the thread that started it
        var game = new GameHost();
        connection.ServeGame(game);
        Assert.Equal("", BuildSettings.Of(game).apiBaseUrl);
        Assert.False(connection.IsStarted);
        Assert.Equal(0, starts);

        // A failed start reaches the request layer as a server it cannot connect to.
        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => connection.EnsureStartedAsync(CancellationToken.None));
        Assert.Equal(HttpRequestError.ConnectionError, failure.HttpRequestError);
        Assert.Equal(1, starts);

        // The next need tries again; callers at the same time share one start.
        fail = false;
        await Task.WhenAll(connection.EnsureStartedAsync(CancellationToken.None), connection.EnsureStartedAsync(CancellationToken.None));
        await connection.EnsureStartedAsync(CancellationToken.None);
        Assert.Equal(2, starts);
        Assert.Single(started);
        Assert.Same(local, BuildSettings.Of(game));
        Assert.Same(local, connection.Settings);

        await connection.DisposeAsync();
        Assert.True(started[0].Stopped);
    }

    [Fact]
    public async Task A_connection_that_is_never_needed_starts_nothing()
    {
        var starts = 0;
        var connection = new OperatorConnection(new BuildSettings(), () =>
        {
            starts++;
            return Task.FromResult(new OperatorHosting.OperatorLink(new BuildSettings(), new FakeOperator(), null));
        });

        await connection.DisposeAsync();

        Assert.Equal(0, starts);
        Assert.True(new OperatorConnection(new BuildSettings(), null).IsStarted);
    }
}
