/*
 * Follows effects from EffectsController through their whole life: shown, animated, hidden after
 * their time, and taken again for a later request. The test works on the nodes under effectsRoot
 * and compares object identity to tell a reused node from a new one. The steps build on each
 * other's elapsed time, so changing one duration shifts the later checks. The last part covers
 * effects attached to a token, which live and die with that token's node.
 */
using System.Numerics;
using Tavlix.Engine;

namespace Tavlix.Tests.Match;

public class EffectsTests
{
    /// <summary>
    /// Destroyed nodes are left out, so the counts cover effects that can still be shown.
    /// </summary>
    private static List<Node> Effects(Node root, string name) =>
        root.Children.Where(c => c.Name == name && !c.IsDestroyed).ToList();

    [Fact]
    public void An_effect_animates_hides_after_its_time_and_is_reused_from_its_start()
    {
        using var f = new MatchFixture(players: 2, autoplay: false);
        f.Host.RunFrames(1);
        var fx = f.Host.Services.Get<EffectsController>()!;
        var root = fx.effectsRoot!;

        fx.ShowEffect(EffectType.SafeArea, 5f, new Vector2(10, 20), null);
        var first = Assert.Single(Effects(root, "Effect_SafeArea"));
        var sparkle = first.Children.First(c => c.Name == "Sparkle");
        var ring = first.Children.First(c => c.Name == "Ring");
        Assert.Equal(new Vector2(10, 20), first.Position);
        Assert.Equal(Vector2.Zero, sparkle.Position);
        // The ring's start values are noted here because the reuse further down must bring them
        // back: it grows from 0.3 to 1.1 while its alpha falls from 255 to 0.
        Assert.Equal(0.3f, ring.Scale.X, 3);

        f.Host.Step(1);
        Assert.True(first.Active);
        Assert.NotEqual(Vector2.Zero, sparkle.Position);
        Assert.Equal(1.1f, ring.Scale.X, 3);
        Assert.Equal(0, ring.GetComponent<Image>()!.color.A);

        // A second effect while the first still shows is a picture of its own.
        fx.ShowEffect(EffectType.SafeArea, 5f, new Vector2(50, 60), null);
        Assert.Equal(2, Effects(root, "Effect_SafeArea").Count(n => n.Active));

        // The first effect is now 5.2 seconds old and past its 5, while the second is only 4.2
        // seconds old and still showing. Exactly one node is therefore free for reuse.
        f.Host.Step(4.2);
        Assert.False(first.Active);

        // The hidden one comes back from its start, where it is asked for, above the others.
        fx.ShowEffect(EffectType.Killing, 5f, Vector2.Zero, null);
        // The Killing effect was shown just before, so the reused node has to be moved to the end
        // of its layer to be drawn on top.
        fx.ShowEffect(EffectType.SafeArea, 5f, new Vector2(-30, 5), null);
        var again = Effects(root, "Effect_SafeArea").Single(n => n.Active && n.Position == new Vector2(-30, 5));
        Assert.Same(first, again);
        Assert.Equal(Vector2.Zero, sparkle.Position);
        Assert.Equal(0.3f, ring.Scale.X, 3);
        Assert.Equal(255, ring.GetComponent<Image>()!.color.A);
        Assert.Same(first, root.Children.Last(c => c.Order == EffectsController.EFFECT_LAYER && c.Active));

        // On a token the effect follows it; it goes with the token.
        var token = f.Seat(0).tokens[0].node;
        // With a parent given, the position (99, 99) is ignored and the effect sits at the token's
        // own origin.
        fx.ShowEffect(EffectType.GetKill, 5f, new Vector2(99, 99), token);
        var onToken = Assert.Single(token.Children, c => c.Name == "Effect_GetKill");
        Assert.Equal(Vector2.Zero, onToken.Position);
        token.Destroy();
        f.Host.RunFrames(1);
        // The GetKill node went away with the first token. A new request must not hand out that
        // destroyed node but show a live one on the second token.
        fx.ShowEffect(EffectType.GetKill, 5f, Vector2.Zero, f.Seat(0).tokens[1].node);
        Assert.Single(f.Seat(0).tokens[1].node.Children, c => c.Name == "Effect_GetKill" && !c.IsDestroyed);
    }
}
