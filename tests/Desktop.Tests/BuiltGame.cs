/*
 * Starts the game's assembly under the dotnet host and lets a test wait for output, send signals
 * and read the exit code. Both output streams are read in the background through Received, which
 * stores the lines and wakes callers waiting in WaitForOutput. The lock on _output guards the text
 * of standard output and the list of waiters together. Waits end with a TimeoutException after
 * Patience, and Dispose kills a child that is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests;

/// <summary>The built game run as a child process, as a player's shell or desktop runs it.</summary>
internal sealed class BuiltGame : IDisposable
{
    /// <summary>Guards against a child that never answers; no result depends on it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private const int InterruptSignal = 2;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    /// <summary>
    /// Read and changed only under the lock on _output.
    /// </summary>
    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = new();

    public BuiltGame(params string[] arguments)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // A runner started in the background hands its children an ignored Ctrl+C; give it back.
        if (OperatingSystem.IsLinux() && InterruptIgnored())
        {
            // env restores the default action for the interrupt and then replaces itself with the
            // host, so the process id stays that of the game and Signal reaches it.
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(DotnetHost());
        }
        else
        {
            start.FileName = DotnetHost();
        }

        // The host takes the assembly as its first argument; what follows goes to the game.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ZestraArena.dll"));
        foreach (string argument in arguments) start.ArgumentList.Add(argument);

        _process = new Process { StartInfo = start };
        // The handlers are attached before reading begins, so no line is missed. Both streams are
        // drained, because a full pipe would block the child.
        _process.OutputDataReceived += (_, e) => Received(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Received(_errors, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public string Errors
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>Waits for a line of standard output that contains <paramref name="text"/>.</summary>
    public void WaitForOutput(string text)
    {
        // Received completes this task while holding the lock, so continuations must not run
        // inline on the reading thread.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_output)
        {
            // The check and the registration share one lock; otherwise a line arriving between
            // them would wake nobody.
            if (_output.ToString().Contains(text, StringComparison.Ordinal)) return;
            _awaited.Add((text, seen));
        }

        if (!seen.Task.Wait(Patience))
            throw new TimeoutException($"The game never printed '{text}'. Output:\n{Output}\nErrors:\n{Errors}");
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed with error {Marshal.GetLastPInvokeError()}.");
    }

    /// <summary>Waits for the end and gives the exit code (128 + the signal for a process a signal ended).</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
            throw new TimeoutException($"The game did not end. Output:\n{Output}\nErrors:\n{Errors}");
        // The timed wait can return before the last output has been handled; this call also waits
        // for both redirected streams to end.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    private void Received(StringBuilder into, string? line)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        lock (into)
        {
            into.AppendLine(line);
            if (!ReferenceEquals(into, _output)) return;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _awaited.Count - 1; i >= 0; i--)
            {
                if (!line.Contains(_awaited[i].Text, StringComparison.Ordinal)) continue;
                _awaited[i].Seen.TrySetResult();
                _awaited.RemoveAt(i);
            }
        }
    }

    private static string DotnetHost()
    {
        string? host = Environment.ProcessPath;
        // The tests may run in a host executable of another name, which could not start the game;
        // then dotnet is looked up on the PATH.
        return host is not null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
    }

    // Bit n-1 of SigIgn is signal n.
    private static bool InterruptIgnored()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("SigIgn:", StringComparison.Ordinal)) continue;
            // The mask is hexadecimal: a value ending in 2 has bit 1 set, so signal 2 is ignored.
            ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
            return (mask & (1UL << (InterruptSignal - 1))) != 0;
        }

        return false;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
