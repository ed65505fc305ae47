/*
 * Tests the basic rules of movement, landing squares, dice numbers and extra turns, and then the
 * offline dice. The rule tests are tables of single calls to LudoRules. The dice tests call
 * OfflineDice with a counter passed by reference, which remembers a six between rolls, so a series
 * of rolls must keep using the same counter.
 */
using Tavlix.Rules;

namespace Tavlix.Core.Tests;

public class RulesTests
{
    [Theory]
    [InlineData(0, DiceNumber.SIX, false, true)]
    [InlineData(0, DiceNumber.FIVE, false, false)]
    [InlineData(0, DiceNumber.ONE, false, false)]
    [InlineData(1, DiceNumber.ONE, false, true)]
    [InlineData(1, DiceNumber.TWO, true, false)]
    [InlineData(1, DiceNumber.SIX, true, true)]
    [InlineData(51, DiceNumber.SIX, false, true)]
    [InlineData(52, DiceNumber.SIX, false, false)]
    [InlineData(52, DiceNumber.FIVE, false, true)]
    [InlineData(54, DiceNumber.THREE, false, true)]
    [InlineData(54, DiceNumber.FOUR, false, false)]
    [InlineData(56, DiceNumber.ONE, false, true)]
    [InlineData(57, DiceNumber.ONE, false, false)]
    [InlineData(58, DiceNumber.ONE, false, false)]
    [InlineData(-1, DiceNumber.SIX, false, false)]
    [InlineData(10, (DiceNumber)6, false, false)]
    [InlineData(10, (DiceNumber)(-1), false, false)]
    public void Movability(int pos, DiceNumber dice, bool resting, bool expected)
    {
        // A token in the base counts as resting, and a resting token moves only with a six. Others
        // need to stay within 57: from 52 a five fits, but a six would reach 58. The last two
        // cases cast numbers that are no dice value.
        Assert.Equal(expected, LudoRules.CanMove(pos, dice, resting || pos == 0));
    }

    [Theory]
    [InlineData(0, DiceNumber.SIX, 1)]
    [InlineData(1, DiceNumber.SIX, 7)]
    [InlineData(51, DiceNumber.SIX, 57)]
    [InlineData(54, DiceNumber.THREE, 57)]
    public void Landing_square(int pos, DiceNumber dice, int expected)
    {
        // Leaving the base uses up the whole six: the token lands on 1, not on 6.
        Assert.Equal(expected, LudoRules.GetLandingPos(pos, dice));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(-6, false)]
    public void Dice_numbers_from_outside(int number, bool valid)
    {
        Assert.Equal(valid, LudoRules.TryGetDiceNumber(number, out var dice));
        if (valid)
        {
            Assert.Equal(number, LudoRules.GetSteps(dice));
        }
    }

    [Theory]
    // six, capture, finish, could move, seat finished => again
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, true, false, true, false, true)]
    [InlineData(false, false, true, true, false, true)]
    [InlineData(false, false, false, true, false, false)]
    [InlineData(true, false, false, false, false, false)]
    [InlineData(false, false, true, true, true, false)]
    public void Extra_turn(bool six, bool capture, bool finish, bool couldMove, bool finished, bool expected)
    {
        // A six without a movable token earns nothing, and a seat that has finished gets no
        // further turn, even though finishing a token would otherwise earn one.
        Assert.Equal(expected, LudoRules.IsExtraTurn(six, capture, finish, couldMove, finished));
    }

    [Fact]
    public void Offline_dice_never_gives_two_sixes_in_a_row()
    {
        var random = new FastRandom(7);
        var count = 0;
        var previous = DiceNumber.ONE;
        var sixes = 0;
        for (var i = 0; i < 20000; i++)
        {
            // The counter carries over from roll to roll; resetting it inside the loop would allow
            // two sixes in a row.
            var roll = OfflineDice.GetDiceNumber(ref count, false, true, random);
            Assert.False(previous == DiceNumber.SIX && roll == DiceNumber.SIX);
            Assert.True(LudoRules.IsValidDice(roll));
            sixes += roll == DiceNumber.SIX ? 1 : 0;
            previous = roll;
        }

        // A six needs a free roll (no six pending): p = 0.3 / 1.3 of all rolls.
        Assert.InRange(sixes / 20000.0, 0.21, 0.25);
    }

    [Theory]
    // draw from 0..19, bot-winner flag, token out of base => six
    [InlineData(5, false, true, true)]
    [InlineData(6, false, true, false)]
    [InlineData(2, true, true, true)]
    [InlineData(4, true, true, false)]
    [InlineData(4, true, false, true)]
    public void Offline_dice_six_bound_respects_the_bot_winner_flag(int draw, bool isBotWinner, bool tokenOut, bool six)
    {
        var count = 0;
        // The second scripted number, 3, is there for the rolls that miss the six and need another
        // draw.
        var roll = OfflineDice.GetDiceNumber(ref count, isBotWinner, tokenOut, new ScriptedRandom(draw, 3));

        Assert.Equal(six, roll == DiceNumber.SIX);
        Assert.Equal(six ? 1 : 0, count);
    }

    [Fact]
    public void Offline_dice_after_a_six_draws_one_to_five_and_clears_the_counter()
    {
        var count = 0;
        var random = new ScriptedRandom(0, 4, 0);

        Assert.Equal(DiceNumber.SIX, OfflineDice.GetDiceNumber(ref count, false, false, random));
        Assert.Equal(DiceNumber.FIVE, OfflineDice.GetDiceNumber(ref count, false, false, random));
        Assert.Equal(0, count);
        // The first roll draws from 20 and hits the six; the second skips that draw and takes one
        // number from 5, where 4 means FIVE. The last scripted 0 stays unused.
        Assert.Equal([20, 5], random.Bounds);
    }
}
