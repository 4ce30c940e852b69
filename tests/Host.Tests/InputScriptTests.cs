/*
 * Checks how script text becomes steps and where errors surface. Parse refuses unknown commands
 * and unclosed quotes at once. A missing argument or a bad number passes Parse and throws
 * FormatException only when Arg or Seconds reads it.
 */
using Host.Scripting;

namespace Host.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Lines_become_steps_with_quoted_arguments_and_comments_dropped()
    {
        var steps = InputScript.Parse("""
            # the lobby first
            wait-text Lobby/Balance "Coins: 10K" 5
              click   Lobby/Play   # then the table

            press Table/Stake 0.8
            wait-text Table/Status "You win|The house wins"
            """);
        Assert.Equal(["wait-text", "click", "press", "wait-text"], steps.Select(s => s.Command));
        Assert.Equal(["Lobby/Balance", "Coins: 10K", "5"], steps[0].Args);
        Assert.Equal(5f, steps[0].Seconds(2, 30));
        // The click step holds only argument 0, so Seconds(1, 30) falls back to its second
        // parameter.
        Assert.Equal(30f, steps[1].Seconds(1, 30));
        Assert.Equal([2, 3, 5, 6], steps.Select(s => s.Line));
        Assert.Equal("You win|The house wins", steps[3].Arg(1));
    }

    [Theory]
    [InlineData("jump Lobby/Play", "unknown command 'jump'")]
    [InlineData("wait-text Lobby/Title \"High", "a quote is not closed")]
    public void A_bad_script_is_refused_naming_its_line(string text, string why)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("wait 1\n" + text));
        Assert.StartsWith("line 2: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("wait -1")]
    [InlineData("wait soon")]
    [InlineData("wait NaN")]
    public void Seconds_must_be_a_number_of_zero_or_more(string text)
    {
        ScriptStep step = Assert.Single(InputScript.Parse(text));
        // NaN needs its own case: a "below zero" comparison is false for it.
        Assert.Throws<FormatException>(() => step.Seconds(0, 1));
    }

    [Fact]
    public void A_missing_argument_names_the_step()
    {
        ScriptStep step = Assert.Single(InputScript.Parse("click"));
        // Arg counts from 0, the message from 1.
        Assert.Contains("line 1: 'click' needs argument 1", Assert.Throws<FormatException>(() => step.Arg(0)).Message);
    }
}
