namespace Tavlix.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The debug log. Lines go to <see cref="Sink"/>, which writes to standard error
/// unless replaced (tests capture it). Never writes to a file.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();

    [ThreadStatic] private static int _silenced;

    /// <summary>Where log lines go. Replace to capture; null silences the log.</summary>
    public static Action<LogLevel, string>? Sink { get; set; } = WriteToStandardError;

    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Error, exception);

    /// <summary>
    /// Silences the log on this thread until the scope is disposed (a test that
    /// provokes errors on purpose); other threads keep logging.
    /// </summary>
    public static SilenceScope Silence()
    {
        _silenced++;
        return default;
    }

    /// <summary>Ends a <see cref="Silence"/> scope.</summary>
    public readonly struct SilenceScope : IDisposable
    {
        public void Dispose() => _silenced--;
    }

    private static void Write(LogLevel level, object? message)
    {
        if (_silenced > 0) return;
        var sink = Sink;
        if (sink is null) return;
        var text = message?.ToString() ?? "null";
        lock (Gate) sink(level, text);
    }

    private static void WriteToStandardError(LogLevel level, string text)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        Console.Error.WriteLine(prefix + text);
    }
}
