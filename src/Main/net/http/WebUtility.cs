namespace Main;

/// <summary>URL escaping and byte-count texts; stateless, any thread.</summary>
public static class WebUtility
{
    // Thresholds of GetByteLengthString, in bytes.
    private const long KB = 1L << 10;
    private const long MB = 1L << 20;
    private const long GB = 1L << 30;
    private const long TB = 1L << 40;
    private const long PB = 1L << 50;
    private const long EB = 1L << 60;

    /// <summary>Percent-encodes (UTF-8, %XX) all but the unreserved characters A-Z a-z 0-9 - . _ ~.</summary>
    public static string EscapeString(string s)
    {
        return Uri.EscapeDataString(s);
    }

    /// <summary>Decodes %XX sequences; malformed ones stay as they are.</summary>
    public static string UnescapeString(string s)
    {
        return Uri.UnescapeDataString(s);
    }

    /// <summary>"1023 Bytes", "1.50 KB" ... "x.xx EB"; the division is done in single precision.</summary>
    public static string GetByteLengthString(long byteLength)
    {
        if (byteLength < KB)
        {
            return string.Format("{0} Bytes", byteLength);
        }
        if (byteLength < MB)
        {
            return string.Format("{0:F2} KB", byteLength * (1f / KB));
        }
        if (byteLength < GB)
        {
            return string.Format("{0:F2} MB", byteLength * (1f / MB));
        }
        if (byteLength < TB)
        {
            return string.Format("{0:F2} GB", byteLength * (1f / GB));
        }
        if (byteLength < PB)
        {
            return string.Format("{0:F2} TB", byteLength * (1f / TB));
        }
        if (byteLength < EB)
        {
            return string.Format("{0:F2} PB", byteLength * (1f / PB));
        }
        return string.Format("{0:F2} EB", byteLength * (1f / EB));
    }
}
