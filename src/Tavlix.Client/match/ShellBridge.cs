using Tavlix.Engine;

namespace Tavlix;

/// <summary>Plays the match's sounds through the app's sound manager.</summary>
internal static class MatchSound
{
    public static void Play(Sounds sound) => SoundManager.Play(sound);
}

/// <summary>Every text the match shows goes through the language table.</summary>
internal static class MatchText
{
    public static string Get(string english) => LanguageManager.ConvertToDisplayText(english);
}

/// <summary>The app-wide manager, seen from the match.</summary>
internal static class GlobalGameManagerBridge
{
    [ThreadStatic] private static MatchDetails? _current;

    public static MatchDetails? Current => _current;

    public static void SetMatchDetails(GameHost host, MatchDetails details)
    {
        _current = details;
        Global(host)?.SetMatchDetails(details);
    }

    public static void ClearLoadingFirstTime(GameHost host) => Global(host)?.ToggleFirstTimeLoadBool(false);

    /// <summary>The app-wide manager when it runs in the same game as the match.</summary>
    public static GlobalGameManager? Global(GameHost host) =>
        GlobalGameManager.instance is { HasHost: true } global && ReferenceEquals(global.host, host) ? global : null;
}

/// <summary>Analytics events of the match.</summary>
internal static class Analytics
{
    public static void Log(string eventName, string parameter)
    {
        _ = eventName;
        _ = parameter;
    }
}

/// <summary>The caption shown above the board.</summary>
internal static class MatchCaption
{
    public static string GetTableIdText(MatchDetails details) => UtilityScript.GetTableIdDisplayText(details);
}
