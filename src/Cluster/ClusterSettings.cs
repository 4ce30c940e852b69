namespace Cluster;

/// <summary>
/// The cluster's failure settings, chosen for a game (docs/cluster.md says why and what was measured). Orleans'
/// defaults suit batch work: a silo killed outright stalls every player for 5–10 s and leaves calls to it hanging for
/// the 30 s response time-out. A player notices a second; a reply later than 6 s is a lost connection to the client.
/// </summary>
public static class ClusterSettings
{
    /// <summary>Cluster and service id every part names; one cluster per Redis database.</summary>
    public const string ClusterId = "highlow";

    /// <summary>Each silo probes others this often; a dead silo is suspected after <see cref="MissedProbesLimit"/> misses.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Missed probes before a silo votes another dead: two, so one dropped probe is not a death.</summary>
    public const int MissedProbesLimit = 2;

    /// <summary>
    /// How long a grain call waits for its response. In-flight calls to a silo killed outright are not failed when it
    /// is declared dead; they wait this long, so it is kept short (a healthy call takes milliseconds).
    /// </summary>
    public static readonly TimeSpan ResponseTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The front end's Orleans response time-out: above <see cref="LoginDeadline"/>, which with the call deadline decides when a front end gives up.</summary>
    public static readonly TimeSpan ClientResponseTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The front end's own limit on one player's call, under the response time-out and the client's 6 s.</summary>
    public static readonly TimeSpan CallDeadline = TimeSpan.FromMilliseconds(1200);

    /// <summary>
    /// The front end's limit on a login, longer than <see cref="CallDeadline"/>: a login activates the player's grain
    /// (its first store read, on a cold silo its first code run), and a login caught by a silo kill only delays one
    /// sign-in. Still under the client's 6 s.
    /// </summary>
    public static readonly TimeSpan LoginDeadline = TimeSpan.FromSeconds(4);

    /// <summary>How often a front end re-reads the silo list from membership, so a silo that joined takes connections.</summary>
    public static readonly TimeSpan GatewayListRefresh = TimeSpan.FromSeconds(5);

    /// <summary>Every silo re-reads the membership table this often, besides the changes it is told of.</summary>
    public static readonly TimeSpan TableRefresh = TimeSpan.FromSeconds(5);

    /// <summary>One PostgreSQL statement's limit (s): a store that hangs fails the call before the front end's deadline.</summary>
    public const int CommandTimeoutSeconds = 3;

    /// <summary>Environment variable holding the PostgreSQL connection string (it carries a password, so not an argument).</summary>
    public const string PostgresVariable = "HIGHLOW_POSTGRES";

    /// <summary>Environment variable holding the Redis connection string of membership.</summary>
    public const string RedisVariable = "HIGHLOW_REDIS";

    /// <summary>The named variable's value, or a clear failure naming it.</summary>
    public static string Required(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : throw new InvalidOperationException($"{variable} is not set (see docs/cluster.md).");
}
