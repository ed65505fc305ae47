using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>What the window runs: a game that steps by frame time, takes input and yields a draw list.</summary>
internal interface IFrameSource
{
    /// <summary>Game time so far (the scaled clock), in seconds.</summary>
    double GameTime { get; }

    Viewport Viewport { get; }

    /// <summary>Set when the game asks to quit, with the process exit code.</summary>
    int? ExitCode { get; }

    void PointerDown(Vector2 windowPixels);

    void PointerMove(Vector2 windowPixels);

    void PointerUp(Vector2 windowPixels);

    /// <summary>The pointer left the window.</summary>
    void PointerExit();

    /// <summary>The cursor the pointer should show where it is now.</summary>
    PointerCursor Cursor { get; }

    void Scroll(Vector2 windowPixels, Vector2 wheel);

    void Back();

    void TypeCharacter(char c);

    void Key(EditKey key);

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    void Update(double realSeconds);

    DrawList BuildDrawList();
}

/// <summary>Cursor shapes the game asks for.</summary>
internal enum PointerCursor
{
    Arrow,

    /// <summary>Over something a click presses.</summary>
    Hand,

    /// <summary>Over a text field.</summary>
    Text,
}
