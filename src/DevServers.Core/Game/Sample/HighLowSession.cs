namespace DevServers.Game.Sample;

/// <summary>One connection's state at the table: who signed in and their seat. Made per connection, dropped with it.</summary>
internal sealed class HighLowSession
{
    public HighLowSession(HighLowTable table) => Table = table;

    /// <summary>The signed-in player, or null before a successful login.</summary>
    public string? PlayerId { get; set; }

    public HighLowTable Table { get; }
}
