namespace Kcp;

/// <summary>
/// Receives one datagram's worth of segments from <see cref="KcpControlBlock"/>: bytes [0, length) of
/// <paramref name="buffer"/>. The buffer is the control block's work buffer, lent for the duration of the
/// call only; it is 3 × (MTU + 24) bytes long, so a caller may shift the segments to make room for a
/// datagram head of its own (length ≤ MTU always holds).
/// </summary>
public delegate void KcpOutput(byte[] buffer, int length, object? user);
