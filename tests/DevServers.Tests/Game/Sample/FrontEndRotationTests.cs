/*
 * Pins down how the client reads its list of front ends and which one it tries next. Parse turns
 * the text into an array, Pick chooses from an array by the current turn, and Next advances that
 * turn after a lost connection. The turn belongs to the rotation and not to a list, so one
 * rotation can serve lists of different lengths.
 */
using HighLow;

namespace DevServers.Tests.Game.Sample;

/// <summary>The client's choice of front end: what the build record's address list reads as, and the turn each reconnect takes.</summary>
public sealed class FrontEndRotationTests
{
    /// <summary>
    /// Has to be a constant, as the InlineData attributes below use it.
    /// </summary>
    private const string Fallback = "127.0.0.1:9000";

    [Theory]
    [InlineData(null, new[] { Fallback })]
    [InlineData("", new[] { Fallback })]
    [InlineData(" , ,", new[] { Fallback })]
    [InlineData("10.0.0.5:9000", new[] { "10.0.0.5:9000" })]
    [InlineData("a.example:9000, b.example:9001 ,,c.example:9002,", new[] { "a.example:9000", "b.example:9001", "c.example:9002" })]
    public void A_list_reads_as_its_named_addresses_or_the_fallback_when_it_names_none(string? named, string[] expected)
    {
        Assert.Equal(expected, FrontEndRotation.Parse(named, Fallback));
    }

    [Fact]
    public void Each_lost_connection_moves_to_the_next_front_end_and_wraps_round()
    {
        string[] three = FrontEndRotation.Parse("a:1,b:2,c:3", Fallback);
        var rotation = new FrontEndRotation();
        var tried = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            tried.Add(rotation.Pick(three));
            rotation.Next();
        }
        Assert.Equal(["a:1", "b:2", "c:3", "a:1", "b:2", "c:3", "a:1"], tried);
    }

    [Fact]
    public void One_address_is_always_the_one_and_a_switch_of_transport_keeps_the_turn()
    {
        // Pick behaves as turn modulo list length. After one Next, turn 1 gives the second entry
        // of both lists and, as 1 % 1 = 0, the only entry of the single one. After two, 2 % 2 = 0
        // gives a:9000 while 2 % 3 = 2 gives c:9010.
        var rotation = new FrontEndRotation();
        string[] tcp = ["a:9000", "b:9000"], kcp = ["a:9010", "b:9010", "c:9010"], single = [Fallback];
        rotation.Next();
        Assert.Equal("b:9000", rotation.Pick(tcp));
        Assert.Equal("b:9010", rotation.Pick(kcp)); // the same place in the other transport's list
        Assert.Equal(Fallback, rotation.Pick(single));
        rotation.Next();
        Assert.Equal("a:9000", rotation.Pick(tcp));
        Assert.Equal("c:9010", rotation.Pick(kcp));
        Assert.Throws<ArgumentException>(() => rotation.Pick([]));
    }
}
