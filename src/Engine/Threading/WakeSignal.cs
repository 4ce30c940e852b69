using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Threading;

/// <summary>
/// Tells a waiting frame loop that work was handed to the main thread. Any thread may <see cref="Raise"/> it; the loop
/// <see cref="Wait"/>s on it (together with the window's input, where the window offers a descriptor to wait on) and
/// the frame <see cref="Reset"/>s it before it takes the queued work. A raise makes a system call only when the signal
/// was down and a loop has waited on it. On Linux the wait is an event descriptor that <c>ppoll</c> watches beside the
/// input; elsewhere a plain event. The descriptor is made by the first wait, so a world whose frames are stepped by
/// hand holds none. On Linux the wait can also watch descriptors that the main thread reads without waiting (a TCP
/// client's sockets, <see cref="WatchDescriptors(ReadOnlySpan{int}, ReadOnlySpan{int})"/>): data on one of them ends the wait like a raise, with no thread
/// in between.
/// </summary>
public sealed partial class WakeSignal : IDisposable
{
    private readonly Lock _gate = new();  // a raise's write against disposal (the descriptor number could be reused)
    private int _fd = -1;                 // eventfd once a wait made it (Linux)
    private ManualResetEventSlim? _event; // elsewhere, once a wait made it
    private int _raised;
    private bool _made;
    private bool _disposed;
    private int[] _watched = [];          // descriptors watched beside the signal (main thread): for reading, then writing
    private int _watchedReadable;         // how many of _watched are watched for reading

    /// <summary>True from a <see cref="Raise"/> until the next <see cref="Reset"/>.</summary>
    public bool IsRaised => Volatile.Read(ref _raised) != 0;

    /// <summary>Whether <see cref="WatchDescriptors(ReadOnlySpan{int}, ReadOnlySpan{int})"/> has an effect here (Linux: the wait is a <c>ppoll</c>).</summary>
    public static bool CanWatchDescriptors => OperatingSystem.IsLinux();

    /// <summary>
    /// Main thread: from the next wait on, something to read on one of <paramref name="fds"/> ends a watching wait as a
    /// raise does (replacing the set given before). The owner keeps them open while they are watched, and takes them
    /// out by giving the set again before the frame's wait; a closed one still ends the wait, so the next frame can.
    /// </summary>
    public void WatchDescriptors(ReadOnlySpan<int> fds) => WatchDescriptors(fds, []);

    /// <summary>
    /// As <see cref="WatchDescriptors(ReadOnlySpan{int})"/>, with <paramref name="writable"/> watched for becoming writable
    /// (a connect that ends).
    /// </summary>
    public void WatchDescriptors(ReadOnlySpan<int> readable, ReadOnlySpan<int> writable)
    {
        if (_watchedReadable == readable.Length && _watched.Length == readable.Length + writable.Length
            && readable.SequenceEqual(_watched.AsSpan(0, readable.Length)) && writable.SequenceEqual(_watched.AsSpan(readable.Length))) return;
        _watched = [.. readable, .. writable];
        _watchedReadable = readable.Length;
    }

    /// <summary>Wakes the loop (any thread).</summary>
    public void Raise()
    {
        if (Interlocked.Exchange(ref _raised, 1) != 0) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (_fd >= 0)
            {
                ulong one = 1;
                _ = Write(_fd, ref one, 8);
            }
            _event?.Set();
        }
    }

    /// <summary>Lowers the signal; raises after this call wake the next wait.</summary>
    public void Reset()
    {
        // Down already: no system call. A raise between its flag and its write can still leave the descriptor (or the
        // event) up with the flag down; the wait that sees that clears it and goes on waiting.
        if (Interlocked.Exchange(ref _raised, 0) == 0) return;
        lock (_gate) ClearWake();
    }

    // Under the gate: empties the descriptor's count (or lowers the event).
    private void ClearWake()
    {
        if (_fd >= 0)
        {
            ulong count = 0;
            _ = Read(_fd, ref count, 8);
        }
        _event?.Reset();
    }

    // The descriptor or event was up: true when a raise is pending; false when it was a late write of a raise
    // already taken (now cleared). A raise whose flag is set takes the gate to write, so it is never cleared here.
    private bool PendingOrClearStale()
    {
        lock (_gate)
        {
            if (IsRaised) return true;
            ClearWake();
            return false;
        }
    }

    /// <summary>
    /// Waits until the signal is raised (when <paramref name="watch"/>), <paramref name="inputFd"/> (a descriptor, or -1
    /// for none) has something to read, or <paramref name="timeout"/> has passed, whichever comes first; says which of
    /// the first two happened.
    /// </summary>
    public (bool Raised, bool Input) Wait(TimeSpan timeout, int inputFd = -1, bool watch = true)
    {
        if (timeout < TimeSpan.Zero) timeout = TimeSpan.Zero;
        Make();
        long end = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        int[] watched = watch ? _watched : [];
        Span<PollFd> fds = watched.Length <= 14 ? stackalloc PollFd[2 + watched.Length] : new PollFd[2 + watched.Length];
        while (true)
        {
            if (watch && IsRaised) return (true, false);
            TimeSpan left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), end);
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            if (_fd < 0 || (!watch && inputFd < 0))
            {
                // No descriptor to wait on beside the event: input is read when the wait ends.
                if (!watch)
                {
                    Thread.Sleep(left);
                    return (false, false);
                }
                if (!_event!.Wait(left)) return (IsRaised, false);
                if (PendingOrClearStale() || left == TimeSpan.Zero) return (IsRaised, false);
                continue;
            }
            fds[0] = new PollFd { Fd = watch ? _fd : -1, Events = PollIn };
            fds[1] = new PollFd { Fd = inputFd, Events = PollIn };   // a negative descriptor is skipped by the poll
            for (int i = 0; i < watched.Length; i++) fds[2 + i] = new PollFd { Fd = watched[i], Events = i < _watchedReadable ? PollIn : PollOut };
            long ns = left.Ticks * 100;
            var ts = new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            int n = PPoll(ref MemoryMarshal.GetReference(fds), (nuint)(watched.Length > 0 ? fds.Length : inputFd >= 0 ? 2 : 1), ref ts, 0);
            if (n <= 0) return (watch && IsRaised, false);   // timed out, or a signal interrupted the wait
            bool data = false;
            for (int i = 2; i < fds.Length; i++) data |= (fds[i].Revents & (PollIn | PollOut | PollErr | PollHup | PollNval)) != 0;
            bool input = inputFd >= 0 && (fds[1].Revents & (PollIn | PollErr | PollHup)) != 0;
            bool woken = (fds[0].Revents & PollIn) != 0 && PendingOrClearStale();
            if (data || input || woken || left == TimeSpan.Zero || !watch) return (watch && (IsRaised || data), input);
            // Only a stale wake-up, now cleared: wait out the rest.
        }
    }

    private void Make()
    {
        if (_made) return;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _made = true;
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    _fd = EventFd(IsRaised ? 1u : 0u, EfdNonBlock | EfdCloExec);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _fd = -1;
                }
            }
            if (_fd < 0) _event = new ManualResetEventSlim(IsRaised);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_fd >= 0) _ = Close(_fd);
            _fd = -1;
            _event?.Dispose();
            _event = null;
        }
    }

    private const int EfdNonBlock = 0x800;
    private const int EfdCloExec = 0x80000;
    private const short PollIn = 0x1;
    private const short PollOut = 0x4;
    private const short PollErr = 0x8;
    private const short PollHup = 0x10;
    private const short PollNval = 0x20;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "eventfd")] private static partial int EventFd(uint initial, int flags);
    [LibraryImport("libc", EntryPoint = "write")] private static partial nint Write(int fd, ref ulong value, nuint count);
    [LibraryImport("libc", EntryPoint = "read")] private static partial nint Read(int fd, ref ulong value, nuint count);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "ppoll")] private static partial int PPoll(ref PollFd fds, nuint count, ref Timespec timeout, nint sigmask);
}
