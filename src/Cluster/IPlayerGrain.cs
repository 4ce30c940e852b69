namespace Cluster;

/// <summary>
/// One player's seat in the cluster, keyed by the player id: the token check, the deal, the settle, the credit and the
/// history, with the same rules as the one-process server. Bodies travel as the client wrote them; the grain reads them.
/// </summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>A login request's body; an accepted login starts a new session epoch, which the reply carries.</summary>
    Task<TableReply> Login(byte[] body);

    /// <summary>
    /// Any other request of the table, for the session of <paramref name="epoch"/>: a session that a newer login has
    /// replaced (a front end that lost its players, a client that signed in elsewhere) is refused with NotLoggedIn.
    /// </summary>
    Task<TableReply> Call(long epoch, ushort sid, byte[] body);
}

/// <summary>A reply of the table: its sub id and body, and the session epoch it was given in.</summary>
[GenerateSerializer, Immutable]
public sealed record TableReply([property: Id(0)] ushort Sid, [property: Id(1)] byte[] Body, [property: Id(2)] long Epoch);
