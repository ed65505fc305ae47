using System.Numerics;
using Tavlix.Rules;

namespace Tavlix.Tests.Match;

public class TokenTapTests
{
    /// <summary>
    /// A four-player match stopped on the local player's roll of two: token 0 on
    /// square 9, which seat 1's token 0 shares (its square 48), and token 1 alone
    /// on square 20, so the player has to choose. The groups are spread and settled.
    /// </summary>
    private static MatchFixture OnSharedSquare()
    {
        var f = new MatchFixture(players: 4, autoplay: false);
        // Take over once the first turn has begun and the board is uncovered.
        Assert.True(f.Host.RunUntil(() => f.LogLines.Length >= 1 && InGameUiManager.instance!.gameHidePanel == null, 3));
        f.Put(0, 0, 9);
        f.Put(1, 0, 48);
        f.Put(0, 1, 20);
        f.Manager.ResetAllPlayersTurn();
        f.Manager.ManagePlayersOnSamePos();
        f.Host.Step(0.5);
        var me = f.Seat(0);
        f.Manager.currentPlayer = me;
        me.OnTurnStarted();
        me.OnDiceNumberFound(DiceNumber.TWO);
        f.Host.RunFrames(1);
        Assert.True(me.tokens[0].canMoveThisToken && me.tokens[1].canMoveThisToken);
        return f;
    }

    private static int Moved(MatchFixture f, int token) => f.Seat(0).tokens[token].currentPos;

    [Fact]
    public void A_tap_on_an_opponent_in_front_moves_the_players_token_beneath()
    {
        using var f = OnSharedSquare();
        var opponent = f.Seat(1).tokens[0];
        Assert.Equal(f.Seat(0).tokens[0].GetGlobalPos(), opponent.GetGlobalPos());
        var at = opponent.node.WorldCenter;
        Assert.Same(opponent.node, f.Host.Input.HitTest(at));

        f.Host.ClickAt(at);
        f.Host.Step(1);

        Assert.Equal(11, Moved(f, 0));
        Assert.Equal(20, Moved(f, 1));
        Assert.Equal(48, opponent.currentPos);
    }

    [Theory]
    // The pin's head, drawn well above the square's centre (bobbing included).
    [InlineData(0f, -60f, true)]
    // The pin's sides and the foot of the token.
    [InlineData(-26f, -30f, true)]
    [InlineData(0f, 30f, true)]
    // The highlight ring around the foot of a token that may move.
    [InlineData(50f, 5f, true)]
    [InlineData(-20f, 36f, true)]
    // Clear of anything the token draws.
    [InlineData(0f, -75f, false)]
    [InlineData(62f, 0f, false)]
    public void A_tap_anywhere_on_the_drawn_token_moves_it(float dx, float dy, bool moves)
    {
        using var f = OnSharedSquare();
        var token = f.Seat(0).tokens[1];
        Assert.Equal(Vector2.One, token.node.Scale);

        f.Host.ClickAt(token.node.WorldPosition + new Vector2(dx, dy));
        f.Host.Step(1);

        Assert.Equal(moves ? 22 : 20, Moved(f, 1));
        Assert.Equal(9, Moved(f, 0));
    }

    [Fact]
    public void A_tap_on_an_opponent_where_the_player_has_no_token_moves_nothing()
    {
        using var f = OnSharedSquare();
        f.Put(2, 0, 5);
        f.Host.Step(0.5);

        f.Host.ClickAt(f.Seat(2).tokens[0].node.WorldPosition);
        f.Host.Step(1);

        Assert.Equal(9, Moved(f, 0));
        Assert.Equal(20, Moved(f, 1));
    }
}
