namespace HighLow;

/// <summary>
/// Which game-server address a client connects to next. The build record may name one address or, for a cluster,
/// several front ends separated by commas; each lost connection moves on to the next, so a dead front end's players
/// land on a live one. One turn serves both transports' lists (a switch of transport keeps the rotation's place).
/// </summary>
public sealed class FrontEndRotation
{
    private int turn;

    /// <summary>The addresses <paramref name="named"/> lists (commas, blanks and empty entries skipped); <paramref name="fallback"/> alone when it names none.</summary>
    public static string[] Parse(string? named, string fallback)
    {
        string[] all = named?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
        return all.Length > 0 ? all : [fallback];
    }

    /// <summary>The address of this turn among <paramref name="addresses"/> (never empty).</summary>
    public string Pick(IReadOnlyList<string> addresses)
    {
        if (addresses.Count == 0) throw new ArgumentException("No address to connect to.", nameof(addresses));
        return addresses[turn % addresses.Count];
    }

    /// <summary>The next connect goes to the next address (the first again after the last).</summary>
    public void Next() => turn = turn == int.MaxValue ? 0 : turn + 1;
}
