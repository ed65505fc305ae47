using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Tests.Shell;

/// <summary>A screen of the tests: counts its back presses, and animates for a set time when asked to.</summary>
internal sealed class FakeScreen : Component, BackClickHandller
{
    public int backPresses;
    public ScreenParameters? received;

    protected override void Start()
    {
        base.Start();
        if (node.GetComponent<ScreenParameterHolder>() is { } holder && holder.GetScreenParameters(out var p))
        {
            received = p;
        }
    }

    public void OnClickedOnBackButton() => backPresses++;
}

/// <summary>The game scene with the shell on a manual clock, and fake screens registered in the menu half.</summary>
internal sealed class ShellFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly SilentAudioOutput audio = new() { KeepHistory = true };
    public readonly GlobalGameManager manager;
    private readonly Node _game;
    private readonly GameHost.RunningScope _scope;

    /// <summary>The fixture's game is the running one until it is disposed, so the shell's static helpers reach it.</summary>
    public ShellFixture(Language language = Language.English, Action? m_register = null)
    {
        host = new HeadlessHost(audio: audio);
        _scope = host.Enter();
        ShellSettings.current = new MemoryShellSettings { language = language };
        m_register?.Invoke();
        _game = host.Root.AddChild(new Node("Game"));
        manager = _game.AddComponent<GlobalGameManager>();
        manager.runStartupOnStart = false;
        manager.InitShell();
        manager.LoadScene(GameScenes.MainMenu);
        host.RunFrames(1);
    }

    public ScreenLoader Menu => ScreenLoader.GetLoader(GameScenes.MainMenu)!;

    /// <summary>A screen template: a full-screen node carrying <see cref="FakeScreen"/>, optionally with one animated element.</summary>
    public static Func<Node> Screen(string m_name, float m_animationTime = 0f, bool m_handlesBack = true) => () =>
    {
        var root = new Node(m_name) { Size = new Vector2(1080, 1920), Pivot = Vector2.Zero };
        if (m_handlesBack)
        {
            root.AddComponent<FakeScreen>();
        }
        if (m_animationTime > 0)
        {
            var controller = root.AddComponent<ScreenAnimationController>();
            var element = root.AddChild(new Node("Body") { Position = new Vector2(540, 960), Size = new Vector2(400, 400) });
            element.AddComponent<Panel>();
            ScreenAnimationUtility.Animate(element, AnimatableObject.AnimationType.FromRight, 0f, m_animationTime);
            controller.FetchAnimatables();
        }
        return root;
    };

    public bool IsOpen(MainMenuScreens m_screen) => Menu.IsScreenActive((int)m_screen);

    public Node? MessageNode => Menu.GetScreen((int)MainMenuScreens.Message);

    public string MessageText => MessageNode?.Find("Card/MessageText")?.GetComponent<Text>()?.text ?? "";

    /// <summary>Presses a button of the open pop-up ("OK", "Yes" or "No").</summary>
    public bool ClickPopUp(string m_button)
    {
        var message = MessageNode ?? throw new InvalidOperationException("No pop-up is open.");
        var path = m_button == "OK" ? "Card/SingleButton/OK" : "Card/DoubleButton/" + m_button;
        return host.Click(message.Find(path) ?? throw new InvalidOperationException("No button " + m_button));
    }

    public void Dispose()
    {
        _game.Destroy();
        host.RunFrames(1);
        _scope.Dispose();
    }
}
