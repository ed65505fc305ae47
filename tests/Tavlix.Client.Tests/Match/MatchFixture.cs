using Tavlix.Engine;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

/// <summary>A practice match on a headless host with its log kept in memory.</summary>
internal sealed class MatchFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public InGameManager Manager { get; }
    public StringWriter LogText { get; } = new();
    public int Players { get; }
    public BoardColors Colour { get; }

    public MatchFixture(int players = 4, int seed = 1, bool autoplay = true, BoardColors colour = BoardColors.BLUE, float timeScale = 1f,
        IPreferenceStore? prefs = null)
    {
        Players = players;
        Colour = colour;
        Host = new HeadlessHost(seed, prefs);
        // the fixture's game is the running one until it is disposed, so the match's static names reach it
        _scope = Host.Enter();
        Host.Clock.timeScale = timeScale;
        Manager = MatchScene.StartPractice(Host, players, colour, new MatchSceneOptions
        {
            Autoplay = autoplay,
            MatchLog = new MatchLog(LogText),
        });
    }

    public PlayerScript Seat(int s) => Manager.playersScript[s] ?? throw new InvalidOperationException("no seat " + s);

    /// <summary>Stands a token on one of its seat's squares, in the rules and on the board.</summary>
    public void Put(int seat, int token, int pos)
    {
        Manager.BoardState.SetTokenPosition(seat, token, pos);
        Seat(seat).tokens[token].ValidatePos(pos);
    }

    public bool ResultShown => Host.Services.Get<PracticeResultScreen>() is { IsBuilt: true };

    /// <summary>Plays until the result screen opens; false when it did not within <paramref name="maxFrames"/> frames.</summary>
    public bool RunToEnd(int maxFrames, int fps = 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (ResultShown) return true;
            Host.RunFrames(1, fps);
        }
        return ResultShown;
    }

    public string[] LogLines => LogText.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public MatchLogReport CheckLog() =>
        MatchLogChecker.Check(LogLines, MatchLogSetup.ForOffline(Players, Colour));

    private readonly GameHost.RunningScope _scope;

    public void Dispose()
    {
        Manager.matchLog?.Dispose();
        if (!Manager.node.IsDestroyed)
        {
            Manager.node.Destroy();
            Host.RunFrames(1);
        }
        _scope.Dispose();
    }
}
