/*
 * Checks how Logger formats a message and where it sends it: to a console, a line callback and an
 * object callback, depending on the log level. Logger keeps these settings in static state, so the
 * constructor installs recording sinks, Dispose puts the defaults back, and the LoggerState
 * collection keeps the tests from running beside other collections. A test sets the level it
 * needs, logs, and then compares what each sink received.
 */
namespace Zorva.Logging.Tests;

[Collection(nameof(LoggerState))]
public sealed class LoggerTests : IDisposable
{
    private readonly RecordingConsole console = new();
    private readonly List<string> lines = [];
    private readonly List<object> objects = [];

    public LoggerTests()
    {
        Logger.Console = console;
        Logger.SetLogCallback(lines.Add, objects.Add);
    }

    public void Dispose()
    {
        // The next test class sees the same static Logger, so callbacks, level and console all
        // have to be reset here, even after a failed test.
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        Logger.Console = new StandardLogConsole();
    }

    /// <summary>
    /// Without arguments the format is taken literally, so braces in plain text survive. A format
    /// that cannot be parsed, such as "a {", does not throw: the arguments are added behind it,
    /// giving "a { 1".
    /// </summary>
    [Theory]
    [InlineData("a {0}", new object[0], "a {0}")]
    [InlineData("a {0}", new object[] { 5 }, "a 5")]
    [InlineData("{1}-{0}", new object[] { "x", "y" }, "y-x")]
    [InlineData("a {", new object[] { 1 }, "a { 1")]
    public void Placeholders_are_replaced_only_when_arguments_are_given(string format, object[] args, string expected)
    {
        Logger.SetLogLevel(2);
        Logger.Log(format, args);
        Assert.EndsWith(" -- " + expected, Assert.Single(lines));
    }

    /// <summary>
    /// Level 0 is silent, 1 writes to the console only, and 2 adds the callback. 3 lies outside
    /// that range and is as silent as 0, not treated as more than 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 0, 0)]
    public void Level_decides_console_and_callback(int level, int consoleLines, int callbackLines)
    {
        Logger.SetLogLevel(level);
        Logger.LogWarning("w");
        Assert.Equal(consoleLines, console.Lines.Count);
        Assert.Equal(callbackLines, lines.Count);
    }

    [Fact]
    public void Severity_reaches_the_console_and_line_starts_with_a_sortable_time()
    {
        Logger.SetLogLevel(1);
        Logger.LogError("boom");
        var (severity, line) = Assert.Single(console.Lines);
        Assert.Equal(LogSeverity.Error, severity);
        // The year comes first and every part has a fixed width, so sorting the lines as text
        // sorts them by time.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} -- boom$", line);
    }

    [Fact]
    public void Object_forms_carry_no_time_prefix_and_reach_the_object_callback()
    {
        Logger.SetLogLevel(2);
        var value = new Uri("http://127.0.0.1/x");
        Logger.Log((object)value);
        Assert.Equal("http://127.0.0.1/x", Assert.Single(console.Lines).Line);
        // The callback receives the very instance that was logged and not its text, while the line
        // callback gets nothing.
        Assert.Same(value, Assert.Single(objects));
        Assert.Empty(lines);
    }

    [Fact]
    public void A_throwing_callback_does_not_reach_the_caller()
    {
        Logger.SetLogLevel(2);
        // Level 2 is needed here, because at level 1 the callback would not be called and the test
        // would prove nothing.
        Logger.SetLogCallback(_ => throw new InvalidOperationException(), null);
        Logger.Log("still fine");
        Assert.Single(console.Lines);
    }

    /// <summary>
    /// WriteConsole ignores the level, even 0, and adds no time prefix. At level 2 the callbacks
    /// would hear a normal log call, so the empty lists matter most there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Console_only_lines_reach_the_console_at_any_level_and_never_the_callbacks(int level)
    {
        Logger.SetLogLevel(level);
        Logger.WriteConsole(LogSeverity.Error, "_refCount =0");
        Assert.Equal((LogSeverity.Error, "_refCount =0"), Assert.Single(console.Lines));
        Assert.Empty(lines);
        Assert.Empty(objects);
    }

    [Fact]
    public void Threads_logging_at_once_each_get_their_own_whole_line()
    {
        // Eight threads write at once, and List is not made for that, so this test swaps both
        // recording sinks for concurrent queues.
        var sink = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var shared = new SharedConsole();
        Logger.Console = shared;
        Logger.SetLogCallback(sink.Enqueue, null);
        Logger.SetLogLevel(2);
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                Logger.Log("t{0} i{1}", t, i);
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
        foreach (var thread in threads)
        {
            thread.Join();
        }
        Assert.Equal(4000, sink.Count);
        Assert.All(sink, line => Assert.Matches(@" -- t\d i\d+$", line));
        // Cuts off the time prefix; the 4 is the length of " -- ". Each pair of thread and index
        // occurs once, so 8 * 500 = 4000 distinct texts show that no line was lost, doubled or
        // mixed with another. The match above has already ensured that the separator is there.
        Assert.Equal(4000, sink.Select(l => l[(l.IndexOf(" -- ", StringComparison.Ordinal) + 4)..]).Distinct().Count());
        Assert.Equal(4000, shared.Count);
    }

    private sealed class SharedConsole : ILogConsole
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public int Count => lines.Count;

        public void Write(LogSeverity severity, string line) => lines.Enqueue(line);
    }

    private sealed class RecordingConsole : ILogConsole
    {
        public List<(LogSeverity Severity, string Line)> Lines { get; } = [];

        public void Write(LogSeverity severity, string line) => Lines.Add((severity, line));
    }
}

/// <summary>
/// An empty marker for xUnit: LoggerTests joins the collection by this class's name, and turning
/// parallel runs off protects the static Logger.
/// </summary>
[CollectionDefinition(nameof(LoggerState), DisableParallelization = true)]
public sealed class LoggerState;
