using System.Globalization;
using System.Text;

namespace Framework.Debugger;

/// <summary>
/// What the on-screen debugger shows: frame rate, the latest log lines and counters that other components register.
/// Log lines may arrive from any thread; everything else is main thread.
/// </summary>
public sealed class DebuggerModel
{
    /// <summary>Log lines kept for the window.</summary>
    public const int MaxLogLines = 12;

    /// <summary>Seconds (real time) over which the frame rate is averaged.</summary>
    public const float FrameRateWindowSeconds = 0.5f;

    private readonly Queue<string> m_Lines = new();
    private readonly SortedDictionary<string, Func<string>> m_Counters = new(StringComparer.Ordinal);
    private float m_WindowSeconds;
    private int m_WindowFrames;

    /// <summary>Frames per second over the last whole window; 0 before the first.</summary>
    public float FrameRate { get; private set; }

    public int CounterCount => m_Counters.Count;

    /// <summary>Counts one frame of <paramref name="realElapseSeconds"/>.</summary>
    public void Tick(float realElapseSeconds)
    {
        m_WindowFrames++;
        m_WindowSeconds += Math.Max(0f, realElapseSeconds);
        if (m_WindowSeconds < FrameRateWindowSeconds) return;
        FrameRate = m_WindowFrames / m_WindowSeconds;
        m_WindowFrames = 0;
        m_WindowSeconds = 0f;
    }

    /// <summary>Keeps <paramref name="line"/> among the latest lines (its first line only). Thread-safe.</summary>
    public void AddLogLine(string line)
    {
        int newline = line.IndexOf('\n');
        if (newline >= 0) line = line[..newline].TrimEnd('\r');
        lock (m_Lines)
        {
            m_Lines.Enqueue(line);
            while (m_Lines.Count > MaxLogLines) m_Lines.Dequeue();
        }
    }

    public string[] GetLogLines()
    {
        lock (m_Lines) return m_Lines.ToArray();
    }

    /// <summary>Shows <paramref name="read"/>'s text under <paramref name="name"/>; a second counter of one name replaces the first.</summary>
    public void RegisterCounter(string name, Func<string> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_Counters[name] = read ?? throw new ArgumentNullException(nameof(read));
    }

    public bool UnregisterCounter(string name) => m_Counters.Remove(name);

    /// <summary>The window's text: frame rate, counters (by name), then the log lines, oldest first.</summary>
    public string BuildText()
    {
        var text = new StringBuilder();
        text.Append("FPS ").Append(FrameRate.ToString("F1", CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (name, read) in m_Counters)
        {
            string value;
            try
            {
                value = read();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                value = "<" + e.GetType().Name + ">";   // a broken counter must not take the window down
            }
            text.Append(name).Append(": ").Append(value).Append('\n');
        }
        text.Append("-- log --\n");
        foreach (var line in GetLogLines()) text.Append(line).Append('\n');
        return text.ToString();
    }
}
