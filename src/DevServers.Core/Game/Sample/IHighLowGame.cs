using Main;

namespace DevServers.Game.Sample;

/// <summary>
/// The high-low table's rules and handlers as every host runs them: one request of a seat in, its reply out. The
/// one-process server calls it for each connection's seat; the cluster calls it in the player's grain. A request
/// buffer is released here; the reply belongs to the caller, who sends it. A call that throws has an unknown
/// outcome (the store failed mid-way): the caller ends the connection rather than guess a reply.
/// </summary>
public interface IHighLowGame
{
    /// <summary>A fresh seat: nobody signed in, a new deck.</summary>
    HighLowSession NewSession();

    /// <summary>Answers one request of the table's module; a sub id that is not a request of the table gets a refusal with BadRequest.</summary>
    ValueTask<CSBuffer> HandleAsync(HighLowSession session, CSBuffer request);
}
