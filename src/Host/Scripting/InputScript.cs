/*
 * Turns the text of an input script into ScriptStep records, which ScriptDriver plays in order.
 * Parse checks quoting and command names up front, so such mistakes stop a script before its first
 * step. Arguments stay plain strings until a running step asks for them through Arg or Seconds; a
 * missing or malformed one therefore surfaces only then, as a FormatException that the driver
 * turns into a failed run.
 */
using System.Globalization;
using System.Text;

namespace Host.Scripting;

/// <summary>One step of an input script: the command, its arguments, and the line it came from.</summary>
internal sealed record ScriptStep(int Line, string Command, IReadOnlyList<string> Args)
{
    public string Arg(int i) => i < Args.Count ? Args[i] : throw new FormatException($"line {Line}: '{Command}' needs argument {i + 1}");

    /// <summary>
    /// The fallback covers only an absent argument; one that is present but negative, infinite or
    /// unreadable throws. The driver's slide step also reads its 0 to 1 position through this.
    /// </summary>
    public float Seconds(int i, float fallback) =>
        i >= Args.Count ? fallback
        : float.TryParse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0 && float.IsFinite(s) ? s
        : throw new FormatException($"line {Line}: '{Args[i]}' is not a number of seconds");

    public override string ToString() => Command + (Args.Count == 0 ? "" : " " + string.Join(' ', Args.Select(a => a.Contains(' ') ? '"' + a + '"' : a)));
}

/// <summary>
/// Reads an input script: one command a line, arguments split at blanks, "double quotes" around an argument
/// with blanks, '#' starts a comment. The commands are those of <see cref="ScriptDriver"/>.
/// </summary>
internal static class InputScript
{
    /// <summary>
    /// A name added here also needs a case in ScriptDriver.Run, or it passes Parse and fails when
    /// its step is reached.
    /// </summary>
    public static readonly string[] Commands =
        ["wait", "wait-object", "wait-text", "wait-change", "expect-text", "click", "click-first", "press", "slide", "screenshot", "dump-ui", "restart-game-server", "silence-game-server", "echo", "wait-echo", "download", "wait-download", "mark", "wait-file", "x-click", "x-key", "x-title", "expect-quit", "log", "quit"];

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            List<string> words = Split(lines[n], n + 1);
            if (words.Count == 0) continue;
            string command = words[0];
            if (Array.IndexOf(Commands, command) < 0) throw new FormatException($"line {n + 1}: unknown command '{command}' (known: {string.Join(", ", Commands)})");
            steps.Add(new ScriptStep(n + 1, command, words.GetRange(1, words.Count - 1)));
        }
        return steps;
    }

    private static List<string> Split(string line, int number)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // any marks that a word has begun even if it is empty, so click "" yields two words, the
        // second empty.
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            if (quoted)
            {
                if (c == '"') quoted = false;
                else word.Append(c);
                continue;
            }
            // Tested only outside quotes, so "#1" keeps its sign, while a#b ends as the word a.
            if (c == '#') break;
            if (c == '"')
            {
                quoted = true;
                any = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else
            {
                word.Append(c);
                any = true;
            }
        }
        if (quoted) throw new FormatException($"line {number}: a quote is not closed");
        if (any) words.Add(word.ToString());
        return words;
    }
}
