/*
 * Keeps a started program under the test's control and collects its output line by line. Reader
 * callbacks pass each line to OnLine, which stores it and completes any waiter whose text it
 * contains. The buffers and the list of waiters are shared with those callbacks, so they are
 * touched only under one lock. A test calls Start, usually waits for a line and sends a signal,
 * then awaits the exit for the full outcome; Dispose ends a process that is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Zorva.Player.Tests.Fixtures;

/// <summary>
/// The Player running as its own process while the test acts on it: waits for a line of its
/// output, signals it, then waits for it to end. Killed on dispose if it is still running.
/// </summary>
public sealed partial class RunningPlayer : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> waits = [];
    private readonly object gate = new();
    /// <summary>
    /// Completed by the null line that marks the end of a stream, which can arrive separately from
    /// the exit.
    /// </summary>
    private readonly TaskCompletionSource outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource errorClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RunningPlayer(Process process) => this.process = process;

    public int Id => process.Id;

    public static RunningPlayer Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = PlayerProcess.StartInfo(program, args, environment);
        var process = new Process { StartInfo = start };
        var running = new RunningPlayer(process);
        // Handlers are attached before reading begins, so no early line is lost.
        process.OutputDataReceived += (_, e) => running.OnLine(running.output, e.Data, running.outputClosed);
        process.ErrorDataReceived += (_, e) => running.OnLine(running.error, e.Data, running.errorClosed);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Waits until a line of standard output contains <paramref name="text"/>.</summary>
    public async Task WaitForOutputAsync(string text)
    {
        Task seen;
        // Searching past output and registering the waiter happen under one lock; otherwise a line
        // arriving between the two would be missed.
        lock (gate)
        {
            if (output.ToString().Contains(text, StringComparison.Ordinal))
            {
                return;
            }
            // OnLine completes this while holding the lock, so continuations must run elsewhere
            // and not inside it.
            var wait = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waits.Add((text, wait));
            seen = wait.Task;
        }
        var ended = process.WaitForExitAsync();
        var first = await Task.WhenAny(seen, ended, Task.Delay(Limit));
        if (first != seen)
        {
            throw new TimeoutException($"the Player {(first == ended ? "ended" : "ran on")} without printing \"{text}\"\n{this}");
        }
    }

    /// <summary>
    /// Returns once the signal is sent, without waiting for the process to react; kill gives 0 on
    /// success.
    /// </summary>
    public void Signal(int signal)
    {
        if (Kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"signal {signal} could not be sent to {process.Id}");
        }
    }

    public async Task<PlayerProcess.Outcome> WaitForExitAsync()
    {
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
            // Exit alone does not prove that the last lines were delivered, so both end marks are
            // awaited too, within the same time limit.
            await Task.WhenAll(outputClosed.Task, errorClosed.Task).WaitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the Player did not finish within {Limit}\n{this}");
        }
        lock (gate)
        {
            return new PlayerProcess.Outcome(process.ExitCode, output.ToString(), error.ToString());
        }
    }

    public override string ToString()
    {
        lock (gate)
        {
            return $"--- output\n{output}\n--- error\n{error}";
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // Kill only requests the end; this waits until it has happened before the handle
                // is released.
                process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private void OnLine(StringBuilder into, string? line, TaskCompletionSource closed)
    {
        if (line is null)
        {
            closed.TrySetResult();
            return;
        }
        lock (gate)
        {
            into.Append(line).Append('\n');
            // Only standard output satisfies waiters; error lines are just stored.
            if (!ReferenceEquals(into, output))
            {
                return;
            }
            // Runs backwards because RemoveAt shifts later entries down: removing index 1 of 3
            // moves entry 2 to 1, which was already checked.
            for (var i = waits.Count - 1; i >= 0; i--)
            {
                if (line.Contains(waits[i].Text, StringComparison.Ordinal))
                {
                    waits[i].Seen.TrySetResult();
                    waits.RemoveAt(i);
                }
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
