namespace Main;

/// <summary>Transport of a game-server connection; the value picks the service in <see cref="Service.Creater"/>.</summary>
public enum NetworkProtocol
{
    TCP = 0,
    KCP = 1,
}
