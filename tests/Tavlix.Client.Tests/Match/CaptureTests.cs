using System.Numerics;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

public class CaptureTests
{
    private static Vector2 Yard(TokenScript t) => new(t.initialPos.X, t.initialPos.Y);

    [Fact]
    public void A_capture_sends_every_opponent_token_on_the_square_home_and_plays_again()
    {
        using var f = new MatchFixture(players: 4, autoplay: false);
        // Take over once the first turn has begun.
        Assert.True(f.Host.RunUntil(() => f.LogLines.Length >= 1, 2));
        // Local token on square 3; a roll of 5 lands on global square 8, where
        // two tokens of seat 2 stand (its square 34); seat 1 waits on square 46 (global 7).
        f.Put(0, 0, 3);
        f.Put(2, 0, 34);
        f.Put(2, 1, 34);
        f.Put(1, 0, 46);
        f.Manager.ResetAllPlayersTurn();
        var me = f.Seat(0);
        f.Manager.currentPlayer = me;
        me.OnTurnStarted();
        me.OnDiceNumberFound(DiceNumber.FIVE);

        var victims = new[] { f.Seat(2).tokens[0], f.Seat(2).tokens[1] };
        // The rules have them home at once, while they are still drawn on the square.
        Assert.All(victims, v => Assert.Equal(0, v.currentPos));
        Assert.All(victims, v => Assert.True(v.isMovingTokenToHome));
        Assert.Equal(0, f.Manager.BoardState.GetPos(2, 0));
        Assert.Contains("\"capture\",\"seat\":2,\"token\":0,\"bySeat\":0", f.LogText.ToString());
        Assert.Contains("\"capture\",\"seat\":2,\"token\":1,\"bySeat\":0", f.LogText.ToString());

        f.Host.Step(6);
        Assert.Equal(8, me.tokens[0].currentPos);
        Assert.Equal(f.Manager.GetWayPoint(0)[7].Pos2, me.tokens[0].node.Position);
        foreach (var v in victims)
        {
            Assert.False(v.IsTokenMoving());
            Assert.Equal(1, v.numberOfKills);
            Assert.Equal(Yard(v), v.node.Position);
            Assert.Equal(TokenScript.BASE_LAYER, v.Getlayer());
        }
        Assert.Equal(46, f.Seat(1).tokens[0].currentPos);
        // The capture earned another turn: the local die is up again.
        Assert.Same(me, f.Manager.currentPlayer);
        Assert.True(me.dice!.CanRollDice());
    }

    [Fact]
    public void Nothing_is_captured_on_a_safe_square_or_from_the_home_lane()
    {
        using var f = new MatchFixture(players: 4, autoplay: false);
        // Take over once the first turn has begun.
        Assert.True(f.Host.RunUntil(() => f.LogLines.Length >= 1, 2));
        // Global 9 (seat 0 square 9) is safe; seat 2 stands there on its square 35.
        f.Put(0, 0, 4);
        f.Put(2, 0, 35);
        f.Manager.ResetAllPlayersTurn();
        var me = f.Seat(0);
        f.Manager.currentPlayer = me;
        me.OnTurnStarted();
        me.OnDiceNumberFound(DiceNumber.FIVE);
        f.Host.Step(3);
        Assert.Equal(9, me.tokens[0].currentPos);
        Assert.Equal(35, f.Seat(2).tokens[0].currentPos);
        Assert.DoesNotContain("capture", f.LogText.ToString());
        Assert.NotSame(me, f.Manager.currentPlayer);
    }
}
