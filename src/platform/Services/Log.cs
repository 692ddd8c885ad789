using System.Text;

namespace Tunelark.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: every line goes to stdout and to data folder + "/Player.log"; tests read <see cref="Lines"/>.</summary>
public static class Log
{
    private static StreamWriter? _file;
    private static readonly object _gate = new();
    private static readonly List<string> _lines = new();

    /// <summary>Lines logged since start (or the last <see cref="ClearCaptured"/>), without level prefixes.</summary>
    public static IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    /// <summary>When false, lines are kept in memory but not written to stdout (tests keep their output quiet).</summary>
    public static bool echoToConsole = true;

    public static event Action<LogLevel, string>? LineLogged;

    public static void OpenFile(string dataFolder)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(dataFolder);
                var stream = new FileStream(Path.Combine(dataFolder, "Player.log"), FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("Could not open the log file: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }

    public static void ClearCaptured()
    {
        lock (_gate) _lines.Clear();
    }

    public static bool Contains(string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _lines.Count; i++)
                if (_lines[i].Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>Control characters other than line breaks and tabs written as \uXXXX, so the log file stays plain text.</summary>
    public static string EscapeControls(string s)
    {
        int i = 0;
        while (i < s.Length && (s[i] >= ' ' || s[i] is '\n' or '\r' or '\t')) i++;
        if (i == s.Length) return s;
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (c < ' ' && c is not ('\n' or '\r' or '\t')) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    public static void Write(LogLevel level, string message)
    {
        string prefixed = level switch { LogLevel.Warning => "[warning] " + message, LogLevel.Error => "[error] " + message, _ => message };
        prefixed = EscapeControls(prefixed);
        lock (_gate)
        {
            _lines.Add(message);
            if (_lines.Count > 20000) _lines.RemoveRange(0, 10000);
            if (echoToConsole) Console.WriteLine(prefixed);
            try { _file?.WriteLine(prefixed); } catch (IOException) { }
        }
        LineLogged?.Invoke(level, message);
    }
}
