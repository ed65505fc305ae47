/*
 * Builds a splash screen's node tree and plays its token animation, with a progress bar filling
 * independently beside it. Build lays the tokens out in their final ring and hands them to the
 * component with the burst area. Start then records that layout, collapses the tokens to the
 * centre and starts the Animate coroutine, which scatters them, brings them back and pulses them.
 * The recorded lists are matched to the tokens by index, so the token list must be filled before
 * Start and keep its order afterwards.
 */
using System.Collections;
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>
/// The splash of a first launch: a ring of tokens bursts from the centre to
/// random places, tumbles once more, flies back and pulses one token after
/// another. It has no buttons and no back handler; the menu closes it.
/// Every random number comes from the host's generator, so a seeded run repeats.
/// </summary>
public sealed class SplashScreenScript : Component
{
    public const string NODE_NAME = "Splash";

    /// <summary>The tokens' resting scale.</summary>
    public const float InitialScale = 0.3f;

    /// <summary>Tokens in the ring.</summary>
    public const int TOKEN_COUNT = 16;

    /// <summary>Where the burst starts and the rectangle random places are drawn in.</summary>
    public sealed class PosData
    {
        public Vector2 centerPos;
        public Vector2 leftTopLimit;
        public Vector2 rightBottomLimit;

        /// <summary>x and y uniform between the corners.</summary>
        public Vector2 GetRandomPos(Random random)
        {
            ArgumentNullException.ThrowIfNull(random);
            // Linear blend between the corners: with limits 120 and 960 a draw of 0.5 gives 540. X
            // is drawn before y, and swapping them would change a seeded run.
            var x = leftTopLimit.X + (float)random.NextDouble() * (rightBottomLimit.X - leftTopLimit.X);
            var y = leftTopLimit.Y + (float)random.NextDouble() * (rightBottomLimit.Y - leftTopLimit.Y);
            return new Vector2(x, y);
        }
    }

    public readonly List<Node> tokens = [];
    public readonly List<Vector2> initialPos = [];
    public readonly List<float> initialRotation = [];
    public PosData _posData = new();
    /// <summary>
    /// Shapes only the first outward move; the later moves don't use it.
    /// </summary>
    public Ease firstMoveEase = Ease.OutBack;

    /// <summary>The animation has run all its steps.</summary>
    public bool isAnimationDone { get; private set; }

    public static Node Build()
    {
        var root = Ui.FullScreen(NODE_NAME);
        var script = root.AddComponent<SplashScreenScript>();
        Ui.Image(root, "Background", BoardArt.Background(), 540, 960, 1080, 1920, 0, hit: true);
        Ui.Image(root, "Glow", MenuArt.Glow(), 540, 820, 1000, 1000, 1);
        Ui.Image(root, "Board", BoardArt.Board(BoardColors.BLUE), 540, 820, 380, 380, 2).node.Rotation = 45f;

        var tokensNode = Ui.Node(root, "Tokens", 0, 0, 0, 0, 3);
        tokensNode.Pivot = Vector2.Zero;
        var center = new Vector2(540, 820);
        for (var i = 0; i < TOKEN_COUNT; i++)
        {
            // Subtracting a quarter turn puts token 0 at the top, since y grows downwards: token 0
            // lands at (540, 490) and token 4 at (870, 820).
            var angle = i / (float)TOKEN_COUNT * MathF.Tau - MathF.PI / 2f;
            var colour = (BoardColors)(i % 4);
            var token = Ui.Image(tokensNode, "Token" + i, BoardArt.Token(colour), 0, 0, BoardArt.TOKEN_W * 5, BoardArt.TOKEN_H * 5).node;
            token.Position = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 330f;
            // Turns each token with its place on the ring: token 0 gets 0 degrees, token 4 gets
            // -90.
            token.Rotation = -angle * 180f / MathF.PI - 90f;
            token.Scale = new Vector2(InitialScale);
            script.tokens.Add(token);
        }
        script._posData = new PosData
        {
            centerPos = center,
            leftTopLimit = new Vector2(120, 260),
            rightBottomLimit = new Vector2(960, 1260),
        };

        Ui.Fit(Ui.Text(root, "Title", "TAVLIX", 540, 1390, 900, 170, TypeScale.Display * 1.5f, Theme.Gold, bold: true, order: 4));
        Ui.Label(root, "Subtitle", "Play Ludo, win real cash", 540, 1510, 900, 80, TypeScale.Body, Theme.TextLight, order: 4);
        var track = Ui.Panel(root, "ProgressTrack", 540, 1700, 560, 18, Theme.RowFill, 9, 4);
        // Start looks this node up by the path "ProgressTrack/Fill", so renaming either node
        // leaves the bar empty.
        var fill = Ui.Image(track.node, "Fill", MenuArt.ProgressFill(), 0, 0, 560, 18, 1);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        Ui.Label(root, "LoadingText", "Loading...", 540, 1760, 700, 60, TypeScale.Caption, Theme.TextMuted, order: 4);
        return root;
    }

    protected override void Start()
    {
        base.Start();
        if (node.Find("ProgressTrack/Fill")?.GetComponent<Image>() is { } fill)
        {
            host.Tweens.Fill(fill, 1f, GameConstants.SPLASH_SCREEN_DELAY).SetEase(Ease.Linear);
        }
        initialPos.Clear();
        initialRotation.Clear();
        foreach (var token in tokens)
        {
            // The ring placement must be saved before the next lines overwrite it, because Animate
            // returns the tokens to these values.
            initialPos.Add(token.Position);
            initialRotation.Add(token.Rotation);
            token.Position = _posData.centerPos;
            token.Scale = Vector2.Zero;
        }
        StartCoroutine(Animate());
    }

    private IEnumerator Animate()
    {
        var random = host.Random;
        yield return new WaitForSeconds(0.1f);
        // There is no yield in this loop, so all tokens burst in the same frame.
        foreach (var token in tokens)
        {
            token.Scale = new Vector2(RandomFactor(random));
            host.Tweens.Move(token, _posData.GetRandomPos(random), 0.2f).SetEase(firstMoveEase);
            host.Tweens.RotateBy(token, random.Next(0, 360), 0.2f);
            // The 0.3 s delay lets the 0.2 s burst finish first; this second leg ends at 0.8 s,
            // inside the 1.2 s wait below.
            host.Tweens.Move(token, _posData.GetRandomPos(random), 0.5f).SetDelay(0.3f);
            host.Tweens.RotateBy(token, random.Next(0, 360), 0.5f).SetDelay(0.3f);
            host.Tweens.Scale(token, RandomFactor(random), 0.5f).SetDelay(0.3f);
        }
        yield return new WaitForSeconds(1.2f);
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            host.Tweens.Kill(token, false);
            host.Tweens.Scale(token, InitialScale, 0.2f);
            host.Tweens.Move(token, initialPos[i], 0.2f);
            host.Tweens.Rotate(token, initialRotation[i], 0.2f);
            // One token per frame, so the tokens set off for home in a staggered wave.
            yield return null;
        }
        for (var pass = 0; pass < 10; pass++)
        {
            foreach (var token in tokens)
            {
                host.Tweens.PunchScale(token, new Vector2(0.2f), 0.3f, 10, 1f);
                // Waiting a frame between tokens makes the pulse travel round the ring.
                yield return null;
            }
            yield return new WaitForSeconds(0.2f);
        }
        // Reached only after all ten passes, and never reset here.
        isAnimationDone = true;
    }

    /// <summary>
    /// Ranges from 0.2 up to 1.0; a draw of 0.5 gives 0.6.
    /// </summary>
    private static float RandomFactor(Random random) => 0.2f + (float)random.NextDouble() * 0.8f;
}
