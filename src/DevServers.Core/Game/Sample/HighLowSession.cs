namespace DevServers.Game.Sample;

/// <summary>
/// One seat at the table: who signed in and their deck. The one process makes one per connection; the cluster one
/// per player grain (the front end keeps its own, with only the player and the session epoch).
/// </summary>
public sealed class HighLowSession
{
    internal HighLowSession(HighLowTable table) => Table = table;

    /// <summary>The signed-in player, or null before a successful login.</summary>
    public string? PlayerId { get; set; }

    /// <summary>
    /// The cluster's session epoch of the signed-in player: a newer login elsewhere bumps it, so calls of this
    /// session are refused from then on. 0 in the one process, where sessions are not fenced.
    /// </summary>
    public long Epoch { get; set; }

    internal HighLowTable Table { get; }
}
