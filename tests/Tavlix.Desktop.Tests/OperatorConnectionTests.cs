/*
 * Tests how OperatorConnection starts an in-process server only when something first needs it. The
 * start is a delegate handed to the constructor, so the tests count its calls and return fake
 * servers. After a successful start the connection passes the new settings to the game it serves,
 * offers the server's message inbox, and on disposal stops the server it started. A separate test
 * covers the check of the data folder.
 */
using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

public sealed class OperatorConnectionTests
{
    /// <summary>
    /// Stands in for the running server and records only that it was disposed.
    /// </summary>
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
        // A separate instance, so the Assert.Same checks below prove that these very settings
        // reached the game and the connection.
        var local = new BuildSettings { apiBaseUrl = "http://127.0.0.1:5/" };
        var connection = new OperatorConnection(new BuildSettings(), async () =>
        {
            Interlocked.Increment(ref starts);
            // Keeps the start pending long enough for the second of two simultaneous callers to
            // arrive while it is still running.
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
        // Serving a game must not start anything: it still sees the empty address of the initial
        // settings.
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
        // One failed start plus one shared by both callers makes 2; the later call finds the
        // server running and adds none.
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
        // With no start delegate there is nothing to wait for, so the connection counts as started
        // from the beginning.
        Assert.True(new OperatorConnection(new BuildSettings(), null).IsStarted);
    }

    [Fact]
    public async Task The_sms_stand_in_waits_for_the_in_process_server_and_reads_its_outbox()
    {
        var messages = new List<ReceivedSms>();
        var connection = new OperatorConnection(new BuildSettings(), () => Task.FromResult(
            new OperatorHosting.OperatorLink(new BuildSettings(), null, new DelegateSmsInbox((mobile, after) => messages.Where(m => m.Mobile == mobile && m.Id > after).ToList()))));
        var inbox = Assert.IsAssignableFrom<ISmsInbox>(connection.Inbox);

        // Asking for the mark is itself a need, so it starts the server. It is taken before the
        // messages arrive, so that only newer ones count.
        long mark = await inbox.MarkAsync("9000000001");
        Assert.True(connection.IsStarted);
        messages.Add(new ReceivedSms(1, "9000000002", "TVX-100: 1111 ...", "1111"));
        messages.Add(new ReceivedSms(2, "9000000001", "TVX-100: 2222 ...", "2222"));
        // Message 1 went to another number and is passed over; message 2 is newer than the mark.
        Assert.Equal("2222", await inbox.NewestOtpAfterAsync("9000000001", mark));
        // The comparison is strict: a mark of 2 excludes message 2 itself.
        Assert.Null(await inbox.NewestOtpAfterAsync("9000000001", 2));
        await connection.DisposeAsync();

        // A configured server without the development secret: the player types the OTP.
        Assert.Null(new OperatorConnection(new BuildSettings(), null).Inbox);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_named_before_anything_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavlix-folder-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A folder that does not exist yet is acceptable; an existing file, or a path beneath
            // one, is not.
            Assert.Null(OperatorHosting.DataFolderProblem(Path.Combine(dir, "new")));
            var file = Path.Combine(dir, "a-file");
            File.WriteAllText(file, "");
            Assert.Contains(file, OperatorHosting.DataFolderProblem(file), StringComparison.Ordinal);
            Assert.NotNull(OperatorHosting.DataFolderProblem(Path.Combine(file, "below")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
