/*
 * Exercises WebServices with an EnsureServer callback that supplies the operator on demand. One
 * test sends two requests before any server exists and expects both to succeed after a single
 * start; the other lets the start fail and expects a single connection error. Answers come back
 * through TestMainThread, so they are seen only while the test runs or drains it.
 */
using Tavlix.Engine;

namespace Tavlix.LocalServer.Tests.ClientIntegration;

/// <summary>The request layer in front of an operator that is started only when a request first needs it.</summary>
[Collection(ClientIntegrationCollection.NAME)]
public sealed class LazyOperatorTests
{
    [Fact]
    public async Task Requests_wait_for_an_operator_started_on_first_need_and_go_to_its_address()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "tavlix-lazy-op-" + Guid.NewGuid().ToString("N"));
        // The game the requests belong to; the operator's addresses reach it from the thread that started it.
        var game = new GameHost();
        // Held without a using so that the finally block can dispose it before awaiting the
        // server's shutdown.
        var scope = game.Enter();
        BuildSettings.Current = new BuildSettings();
        PlayerDataManager.Init(new MemoryPreferenceStore());
        LocalOperatorServer? server = null;
        var starts = 0;
        Task? started = null;
        var gate = new Lock();
        async Task StartAsync()
        {
            Interlocked.Increment(ref starts);
            server = await LocalOperatorServer.StartAsync(new LocalServerOptions { DataDir = dataDir, ConfigureLogging = _ => { } });
            // After the await this may be running on another thread, so the settings are given to
            // the game by name instead of through BuildSettings.Current.
            BuildSettings.Use(game, new BuildSettings { apiBaseUrl = server.ApiBaseUrl, paymentBaseUrl = server.PaymentBaseUrl });
        }

        var main = new TestMainThread();
        var services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = main.Post,
            IsNetworkReachable = () => true,
            EnsureServer = _ =>
            {
                // Without the lock, two requests could both find started null and each start a
                // server. The first call stores the task and later calls get that same task,
                // finished or not.
                lock (gate)
                {
                    return started ??= StartAsync();
                }
            },
        }).Register();
        try
        {
            // Both are sent before any base address is known.
            var answers = new List<ResponseData>();
            WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetSettings, answers.Add);
            WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetRoomDetails, answers.Add);
            main.RunUntil(() => answers.Count == 2);

            Assert.All(answers, a => Assert.True(a.IsSuccess(), a.GetMessageOrError()));
            Assert.Equal(1, starts);
        }
        finally
        {
            WebServices.Unregister(services);
            scope.Dispose();
            // Still null if the start failed, in which case there is only the folder to clean up.
            if (server is not null)
            {
                // Shut down before the folder is deleted, since a running server may hold files
                // open in it.
                await server.DisposeAsync();
            }

            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // Cleaned with the other temporary folders.
            }
        }
    }

    [Fact]
    public void An_operator_that_cannot_start_ends_the_request_once_as_a_host_it_cannot_reach()
    {
        using var scope = new GameHost().Enter();
        BuildSettings.Current = new BuildSettings();
        PlayerDataManager.Init(new MemoryPreferenceStore());
        var main = new TestMainThread();
        var services = new WebServices(new WebServicesOptions
        {
            PostToMainThread = main.Post,
            IsNetworkReachable = () => true,
            EnsureServer = _ => Task.FromException(new HttpRequestException(HttpRequestError.ConnectionError, "could not start")),
        }).Register();
        try
        {
            var answers = new List<ResponseData>();
            WebServicesUtility.Send_Post_Request("{}", WebRequestKey.GetSettings, answers.Add);
            main.RunUntil(() => answers.Count > 0);
            // Keeps draining for a moment after the first answer, so that a second one would be
            // caught by Assert.Single.
            main.Drain(0.2);

            var answer = Assert.Single(answers);
            Assert.False(answer.IsSuccess());
            // The HttpRequestException from EnsureServer reaches the caller as an ordinary failed
            // answer, not as a thrown exception.
            Assert.Equal(WebServices.CONNECTION_ERROR, answer.errorMessage);
        }
        finally
        {
            WebServices.Unregister(services);
        }
    }
}
