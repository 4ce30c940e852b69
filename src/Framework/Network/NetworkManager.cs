/*
 * Keeps channels under unique names and relays what they report. Each channel gets this manager at
 * creation and calls its internal Raise methods, which invoke the public events synchronously.
 * Channels make progress only through Update: without it a finished connect is not taken up and
 * nothing is received. Destroying a channel, or shutting the manager down, closes the connection
 * and shuts the helper down as well.
 */
using System.Net.Sockets;

namespace Framework.Network;

/// <summary>Named network channels; owns them until destroyed and raises their events on the main thread.</summary>
public sealed class NetworkManager
{
    /// <summary>
    /// Names compare by ordinal, so "Game" and "game" are two channels; a null name counts as the
    /// empty one.
    /// </summary>
    private readonly Dictionary<string, TcpNetworkChannel> m_Channels = new(StringComparer.Ordinal);
    private readonly List<TcpNetworkChannel> m_UpdateList = new();

    public event Action<INetworkChannel, object?>? NetworkConnected;

    public event Action<INetworkChannel>? NetworkClosed;

    /// <summary>Channel and the number of heartbeats missed in a row.</summary>
    public event Action<INetworkChannel, int>? NetworkMissHeartBeat;

    public event Action<INetworkChannel, NetworkErrorCode, SocketError, string>? NetworkError;

    public event Action<INetworkChannel, object?>? NetworkCustomError;

    public int NetworkChannelCount => m_Channels.Count;

    public bool HasNetworkChannel(string name) => m_Channels.ContainsKey(name ?? string.Empty);

    public INetworkChannel? GetNetworkChannel(string name) => m_Channels.GetValueOrDefault(name ?? string.Empty);

    public INetworkChannel[] GetAllNetworkChannels() => m_Channels.Values.ToArray<INetworkChannel>();

    /// <summary>Creates a TCP channel; the helper's <c>Initialize</c> runs here.</summary>
    public INetworkChannel CreateNetworkChannel(string name, INetworkChannelHelper networkChannelHelper)
    {
        ArgumentNullException.ThrowIfNull(networkChannelHelper);
        name ??= string.Empty;
        if (m_Channels.ContainsKey(name)) throw new InvalidOperationException($"Network channel '{name}' already exists.");
        // The constructor runs the helper's Initialize before the channel is registered, so if
        // that throws, the name stays free.
        var channel = new TcpNetworkChannel(this, name, networkChannelHelper);
        m_Channels.Add(name, channel);
        return channel;
    }

    /// <summary>Closes the channel and shuts its helper down; false when there is none of that name.</summary>
    public bool DestroyNetworkChannel(string name)
    {
        // The name is removed before the shutdown, so a handler of the closed event no longer
        // finds the channel under it.
        if (!m_Channels.Remove(name ?? string.Empty, out var channel)) return false;
        channel.Shutdown();
        return true;
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Loops over a copy, since event and packet handlers may create or destroy channels
        // meanwhile. A channel created during the loop waits for the next update; one destroyed is
        // no longer connected and its Update returns at once.
        m_UpdateList.Clear();
        m_UpdateList.AddRange(m_Channels.Values);
        foreach (var channel in m_UpdateList) channel.Update(elapseSeconds, realElapseSeconds);
    }

    public void Shutdown()
    {
        foreach (var channel in m_Channels.Values) channel.Shutdown();
        m_Channels.Clear();
        m_UpdateList.Clear();
    }

    internal void RaiseConnected(INetworkChannel channel, object? userData) => NetworkConnected?.Invoke(channel, userData);

    internal void RaiseClosed(INetworkChannel channel) => NetworkClosed?.Invoke(channel);

    internal void RaiseMissHeartBeat(INetworkChannel channel, int missCount) => NetworkMissHeartBeat?.Invoke(channel, missCount);

    internal void RaiseError(INetworkChannel channel, NetworkErrorCode code, SocketError socketError, string message)
        => NetworkError?.Invoke(channel, code, socketError, message);

    internal void RaiseCustomError(INetworkChannel channel, object? customErrorData) => NetworkCustomError?.Invoke(channel, customErrorData);
}
