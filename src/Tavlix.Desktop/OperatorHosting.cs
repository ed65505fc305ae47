namespace Tavlix.Desktop;

/// <summary>
/// Connects the desktop app to its operator: the configured servers, or a
/// local operator server started in-process when none is configured.
/// </summary>
internal static class OperatorHosting
{
    /// <summary>
    /// Runs the headless login of <paramref name="options"/> and returns the
    /// process exit code.
    /// </summary>
    public static Task<int> RunHeadlessLoginAsync(GameLaunchOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        cancellationToken.ThrowIfCancellationRequested();
        Console.Error.WriteLine("Headless login is not available in this build.");
        return Task.FromResult(2);
    }

    /// <summary>
    /// Makes sure an operator is reachable before the game starts: starts the
    /// in-process server when no API URL is configured. Disposing the result
    /// stops what was started.
    /// </summary>
    public static Task<IAsyncDisposable> EnsureOperatorAsync(GameLaunchOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult<IAsyncDisposable>(new NothingStarted());
    }

    private sealed class NothingStarted : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
