using System.Runtime.InteropServices;

namespace Engine.Threading;

/// <summary>
/// Tells a waiting frame loop that work was handed to the main thread. Any thread may <see cref="Raise"/> it; the loop
/// <see cref="Wait"/>s on it (together with the window's input, where the window offers a descriptor to wait on) and
/// the frame <see cref="Reset"/>s it before it takes the queued work. A raise makes a system call only when the signal
/// was down and a loop has waited on it. On Linux the wait is an event descriptor that <c>ppoll</c> watches beside the
/// input; elsewhere a plain event. The descriptor is made by the first wait, so a world whose frames are stepped by
/// hand holds none.
/// </summary>
public sealed partial class WakeSignal : IDisposable
{
    private readonly Lock _gate = new();  // a raise's write against disposal (the descriptor number could be reused)
    private int _fd = -1;                 // eventfd once a wait made it (Linux)
    private ManualResetEventSlim? _event; // elsewhere, once a wait made it
    private int _raised;
    private bool _made;
    private bool _disposed;

    /// <summary>True from a <see cref="Raise"/> until the next <see cref="Reset"/>.</summary>
    public bool IsRaised => Volatile.Read(ref _raised) != 0;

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
        Interlocked.Exchange(ref _raised, 0);
        lock (_gate)
        {
            // Cleared even when the flag was down: a raise between its flag and its write may have left it up.
            if (_fd >= 0)
            {
                ulong count = 0;
                _ = Read(_fd, ref count, 8);
            }
            _event?.Reset();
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
        if (watch && IsRaised) return (true, false);
        if (_fd < 0 || (!watch && inputFd < 0))
        {
            // No descriptor to wait on beside the event: input is read when the wait ends.
            if (!watch)
            {
                Thread.Sleep(timeout);
                return (false, false);
            }
            return (_event!.Wait(timeout) || IsRaised, false);
        }
        Span<PollFd> fds = [new PollFd { Fd = watch ? _fd : -1, Events = PollIn }, new PollFd { Fd = inputFd, Events = PollIn }];
        long ns = timeout.Ticks * 100;
        var ts = new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        int n = PPoll(ref MemoryMarshal.GetReference(fds), inputFd >= 0 ? 2u : 1u, ref ts, 0);
        if (n <= 0) return (watch && IsRaised, false);   // timed out, or a signal interrupted the wait
        return (watch && (IsRaised || (fds[0].Revents & PollIn) != 0), inputFd >= 0 && (fds[1].Revents & (PollIn | PollErr | PollHup)) != 0);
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
    private const short PollErr = 0x8;
    private const short PollHup = 0x10;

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
