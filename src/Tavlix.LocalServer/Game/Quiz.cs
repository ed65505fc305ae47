/*
 * Builds one addition question with four distinct positive choices and serialises it. ToJson sends
 * the question and options but leaves Answer out, so the right key stays with the server.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Tavlix.LocalServer.Game;

/// <summary>The winner's question: a sum with four choices, one of them right.</summary>
internal sealed record Quiz(string Question, string[] Options, string Answer)
{
    /// <summary>
    /// Same order as Options: Options[i] is the choice sent under Keys[i].
    /// </summary>
    public static readonly string[] Keys = ["optionA", "optionB", "optionC", "optionD"];

    public static Quiz Make(Random m_random)
    {
        var a = m_random.Next(2, 20);
        var b = m_random.Next(2, 20);
        var right = a + b;
        var choices = new List<int> { right };
        // Offsets run from -5 to 5. For a sum of 4, -5 and -4 are refused as not positive, and 0
        // as a duplicate.
        while (choices.Count < 4)
        {
            var wrong = right + m_random.Next(-5, 6);
            if (wrong > 0 && !choices.Contains(wrong))
            {
                choices.Add(wrong);
            }
        }
        var order = choices.OrderBy(_ => m_random.Next()).ToArray();
        var options = order.Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
        var answer = Keys[Array.IndexOf(order, right)];
        return new Quiz($"What is {a} + {b}?", options, answer);
    }

    public JsonObject ToJson() => new()
    {
        ["queTitle"] = Question,
        ["optionA"] = Options[0],
        ["optionB"] = Options[1],
        ["optionC"] = Options[2],
        ["optionD"] = Options[3],
    };
}
