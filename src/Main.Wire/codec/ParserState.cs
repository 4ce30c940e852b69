namespace Main;

/// <summary>Where <see cref="PacketParser"/> stands in the receive stream.</summary>
public enum ParserState
{
    /// <summary>Waiting for a head.</summary>
    Size = 0,

    /// <summary>Head read, waiting for the rest of the packet.</summary>
    Body = 1,
}
