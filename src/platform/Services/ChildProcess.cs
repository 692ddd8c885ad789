using System.Diagnostics;
using System.Text;

namespace Tunelark.Platform;

/// <summary>
/// A program started with arguments passed one by one (never through a shell), its standard output and error
/// captured in the background. The owner polls <see cref="hasExited"/> each frame and may <see cref="Kill"/> it;
/// it ends only its own process (and that process's children), by its own handle.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();
    private readonly object _lock = new();
    private bool _disposed;

    private ChildProcess(Process process) => _process = process;

    /// <summary>Starts <paramref name="program"/>; null with <paramref name="error"/> set when it cannot be started.</summary>
    public static ChildProcess? Start(string program, IReadOnlyList<string> arguments, out string? error)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        for (int i = 0; i < arguments.Count; i++) psi.ArgumentList.Add(arguments[i]);
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var child = new ChildProcess(p);
        p.OutputDataReceived += (_, e) => child.Append(child._out, e.Data);
        p.ErrorDataReceived += (_, e) => child.Append(child._err, e.Data);
        try
        {
            if (!p.Start())
            {
                error = $"'{program}' did not start";
                p.Dispose();
                return null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"'{program}' could not be started: {e.Message}";
            p.Dispose();
            return null;
        }
        try { p.StandardInput.Close(); } catch (IOException) { }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        error = null;
        return child;
    }

    private void Append(StringBuilder sb, string? line)
    {
        if (line == null) return;
        lock (_lock) sb.Append(line).Append('\n');
    }

    /// <summary>Whether the program has ended and all its output has been read.</summary>
    public bool hasExited
    {
        get
        {
            if (_disposed) return true;
            if (!_process.HasExited) return false;
            // Drains the output readers once the program is gone.
            _process.WaitForExit();
            return true;
        }
    }

    /// <summary>The exit code once <see cref="hasExited"/>; null before.</summary>
    public int? exitCode => !_disposed && hasExited ? _process.ExitCode : null;

    public string standardOutput { get { lock (_lock) return _out.ToString(); } }
    public string standardError { get { lock (_lock) return _err.ToString(); } }

    /// <summary>Ends the program and its children; nothing happens when it has already ended.</summary>
    public void Kill()
    {
        if (_disposed) return;
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            Log.Warning("Could not end a child program: " + e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Kill();
        _disposed = true;
        _process.Dispose();
    }
}
