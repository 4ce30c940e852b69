namespace Framework.Network;

/// <summary>
/// The framework's network channels: named TCP channels with a pluggable helper. Their connected, closed,
/// missed-heartbeat, error and custom-error events go out through the event service. Channels are updated every
/// frame; heartbeats run on real time.
/// </summary>
public sealed class NetworkComponent : FrameworkComponent
{
    private readonly NetworkManager m_Manager = new();

    public NetworkManager Manager => m_Manager;

    public int NetworkChannelCount => m_Manager.NetworkChannelCount;

    public bool HasNetworkChannel(string name) => m_Manager.HasNetworkChannel(name);

    public INetworkChannel? GetNetworkChannel(string name) => m_Manager.GetNetworkChannel(name);

    public INetworkChannel[] GetAllNetworkChannels() => m_Manager.GetAllNetworkChannels();

    public INetworkChannel CreateNetworkChannel(string name, INetworkChannelHelper networkChannelHelper)
        => m_Manager.CreateNetworkChannel(name, networkChannelHelper);

    public bool DestroyNetworkChannel(string name) => m_Manager.DestroyNetworkChannel(name);

    protected override void OnComponentCreated()
    {
        m_Manager.NetworkConnected += (c, u) => FireEvent(NetworkConnectedEventArgs.Create(c, u));
        m_Manager.NetworkClosed += c => FireEvent(NetworkClosedEventArgs.Create(c));
        m_Manager.NetworkMissHeartBeat += (c, n) => FireEvent(NetworkMissHeartBeatEventArgs.Create(c, n));
        m_Manager.NetworkError += (c, code, socketError, message) => FireEvent(NetworkErrorEventArgs.Create(c, code, socketError, message));
        m_Manager.NetworkCustomError += (c, data) => FireEvent(NetworkCustomErrorEventArgs.Create(c, data));
    }

    protected override void OnUpdate() => m_Manager.Update(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);

    protected override void OnComponentDestroyed() => m_Manager.Shutdown();
}
