using Main;

namespace DevServers.Game;

/// <summary>
/// Handles one message on the server's game thread. <paramref name="request"/> is the message body with
/// <c>mid</c> and <c>sid</c> set; the handler owns it, as a client owns a received buffer: read it to the
/// end, dispose it, or give it to <see cref="GamePlayer.Send(ushort, ushort, CSBuffer)"/> as the reply.
/// </summary>
public delegate void GameHandler(GamePlayer player, CSBuffer request);
