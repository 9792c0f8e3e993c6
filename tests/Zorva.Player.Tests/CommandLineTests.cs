/*
 * Checks how the Player's command line becomes options, at two levels. Most tests call
 * PlayerOptionParser.TryParse in-process and compare either the resulting options or the refusal
 * reason. The help and exit-code tests launch the Player through PlayerProcess.RunAsync and look
 * at its exit code, standard output and error output. The help test also takes its expected option
 * names from the README, so the document and the printed help are tied together. No state is
 * shared between the tests.
 */
using Zorva.Engine;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover an empty command line, which is valid, and options in mixed order. The last
    /// row also shows that the .png check on the screenshot path ignores case while the path itself
    /// keeps its spelling.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false, null, null)]
    [InlineData(new[] { "--scene", "Director" }, "Director", false, null, null)]
    [InlineData(new[] { "--headless", "--frames", "12" }, null, true, 12, null)]
    [InlineData(new[] { "--frames", "3", "--screenshot", "out/a.PNG", "--scene", "X" }, "X", false, 3, "out/a.PNG")]
    public void Good_command_lines_are_read(string[] args, string? scene, bool headless, int? frames, string? screenshot)
    {
        // The call is evaluated before the second argument, so a refusal shows the parser's own
        // reason as the failure message.
        Assert.True(PlayerOptionParser.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(scene, options.Scene);
        Assert.Equal(headless, options.Headless);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(screenshot, options.ScreenshotPath);
        // No row passes --profile, so this pins the default, and by reference: it must be the
        // shared Desktop instance, not an equal copy.
        Assert.Same(DeviceProfile.Desktop, options.Profile);
    }

    /// <summary>
    /// The Android row shows that the lookup ignores case and that Name holds the profile's own
    /// spelling, not the text typed.
    /// </summary>
    [Theory]
    [InlineData("desktop", "desktop")]
    [InlineData("Android", "android")]
    [InlineData("android-tall", "android-tall")]
    [InlineData("tablet", "tablet")]
    public void Profiles_are_chosen_by_name(string name, string expected)
    {
        Assert.True(PlayerOptionParser.TryParse(["--profile", name], out var options, out _));
        Assert.Equal(expected, options.Profile.Name);
    }

    /// <summary>
    /// Numbers are read as decimal or 0x hex: "17" gives 17 and "0x10" gives 16. The rows that omit
    /// an option pin its default: start 0, mask 0xFFFF, plugin null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--checksum-start", "17" }, 17, 0xFFFF, null)]
    [InlineData(new[] { "--checksum-mask", "0x0FF0", "--checksum-start", "0x10" }, 0x10, 0x0FF0, null)]
    [InlineData(new[] { "--plugin", "absent" }, 0, 0xFFFF, "absent")]
    public void Framework_settings_are_read(string[] args, int start, int mask, string? plugin)
    {
        Assert.True(PlayerOptionParser.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(start, options.Checksum.Start);
        Assert.Equal(mask, options.Checksum.Mask);
        Assert.Equal(plugin, options.Plugin);
    }

    [Fact]
    public void The_game_servers_address_is_read_without_a_trailing_slash_and_none_means_the_dev_server()
    {
        Assert.True(PlayerOptionParser.TryParse(["--server", "http://10.0.0.5:8080/"], out var options, out var problem), problem);
        Assert.Equal("http://10.0.0.5:8080", options.Server);
        // The second parse overwrites the same variable, so the null below comes from an empty
        // command line and not from the address above.
        Assert.True(PlayerOptionParser.TryParse([], out options, out _));
        Assert.Null(options.Server);
    }

    [Fact]
    public void The_crash_server_address_is_read()
    {
        Assert.True(PlayerOptionParser.TryParse(["--crash-server", "http://127.0.0.1:8081/crash"], out var options, out var problem), problem);
        // The path is part of the address and has to survive parsing.
        Assert.Equal("http://127.0.0.1:8081/crash", options.CrashServer);
        Assert.True(PlayerOptionParser.TryParse([], out options, out _));
        Assert.Null(options.CrashServer);
    }

    /// <summary>
    /// The first string of a row is the complete expected message; params collects the rest as the
    /// command line. An option name is not taken as a value (--scene --headless lacks one), but a
    /// negative number is, so --frames -3 gets the range message. The lower bound of --frames is 1,
    /// or 0 with --lua. Where two rules could apply, the row fixes which is reported: --tour with
    /// --screenshot and no --frames names the tour conflict.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unknown plug-in native (desktop or absent)", "--plugin", "native")]
    [InlineData("--checksum-start needs a number from 0 to 65535 (decimal or 0x hex), not 70000", "--checksum-start", "70000")]
    [InlineData("--checksum-mask needs a number from 0 to 65535 (decimal or 0x hex), not 0xZZ", "--checksum-mask", "0xZZ")]
    [InlineData("unexpected argument Director", "Director")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("unknown device profile ios (desktop, android, android-tall, tablet)", "--profile", "ios")]
    [InlineData("--frames needs a whole number of at least 1, not 0", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not -3", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not 2.5", "--frames", "2.5")]
    [InlineData("--headless needs --frames N", "--headless")]
    [InlineData("--screenshot needs --frames N", "--screenshot", "a.png")]
    [InlineData("--screenshot needs a .png path, not a.bmp", "--frames", "1", "--screenshot", "a.bmp")]
    [InlineData("--screenshot needs a window; it cannot be combined with --headless", "--headless", "--frames", "1", "--screenshot", "a.png")]
    [InlineData("--lua needs a value", "--headless", "--lua")]
    [InlineData("--lua runs without a window: add --headless", "--lua", "x.lua")]
    [InlineData("--scene cannot be combined with --lua (scripts start from LaunchScene)", "--headless", "--lua", "x.lua", "--scene", "Director")]
    [InlineData("--frames needs a whole number of at least 0, not many", "--headless", "--lua", "x.lua", "--frames", "many")]
    [InlineData("--frames needs a whole number of at least 0, not -1", "--headless", "--lua", "x.lua", "--frames", "-1")]
    [InlineData("unknown device profile toaster (desktop, android, android-tall, tablet)", "--headless", "--lua", "x.lua", "--profile", "toaster")]
    [InlineData("unknown option -x", "-x")]
    [InlineData("--crash-server needs an http or https address, not file:///tmp/x", "--crash-server", "file:///tmp/x")]
    [InlineData("--crash-server needs an http or https address, not 127.0.0.1:80", "--crash-server", "127.0.0.1:80")]
    [InlineData("--limit needs NAME=VALUE, not MaxNothing", "--limit", "MaxNothing")]
    [InlineData("--server needs an http or https address, not localhost:5000", "--server", "localhost:5000")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--tour needs a value", "--tour")]
    [InlineData("--tour cannot be combined with --lua", "--headless", "--lua", "x.lua", "--tour", "shots")]
    [InlineData("--scene cannot be combined with --tour (the tour starts from LaunchScene)", "--tour", "shots", "--scene", "Director")]
    [InlineData("--frames cannot be combined with --tour (each step has its own bound)", "--headless", "--tour", "shots", "--frames", "9")]
    [InlineData("--screenshot cannot be combined with --tour (the tour saves its own)", "--tour", "shots", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_the_reason(string reason, params string[] args)
    {
        Assert.False(PlayerOptionParser.TryParse(args, out _, out var problem));
        // The comparison is exact, so rewording a message in the parser means changing its row
        // here.
        Assert.Equal(reason, problem);
    }

    [Theory]
    [InlineData(new[] { "--tour", "docs/shots" }, false)]
    [InlineData(new[] { "--headless", "--tour", "shots" }, true)]
    public void The_tour_runs_in_a_window_or_headless_without_a_frame_count(string[] args, bool headless)
    {
        Assert.True(PlayerOptionParser.TryParse(args, out var options, out var problem), problem);
        // Both rows end with the folder, which is why the last argument is the expected value; a
        // new row must keep it last.
        Assert.Equal(args[^1], options.TourFolder);
        Assert.Equal(headless, options.Headless);
        // A headless run otherwise requires --frames; with --tour it is left null.
        Assert.Null(options.Frames);
    }

    /// <summary>
    /// The number encodes two expectations: 0 is a script without --fail-on-error, 1 is a script
    /// with it, and 2 is --fail-on-error with no script. Frames stays null when omitted, which is
    /// distinct from an explicit 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--lua", "t.lua" }, 0, null)]
    [InlineData(new[] { "--headless", "--lua", "t.lua", "--frames", "0" }, 0, 0)]
    [InlineData(new[] { "--lua", "t.lua", "--headless", "--frames", "30", "--fail-on-error" }, 1, 30)]
    [InlineData(new[] { "--fail-on-error", "--headless", "--frames", "3" }, 2, 3)]
    public void The_script_runner_and_the_failing_switch_are_read_by_the_same_parser(string[] args, int expected, int? frames)
    {
        Assert.True(PlayerOptionParser.TryParse(args, out var options, out var problem), problem);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(expected == 2 ? null : "t.lua", options.LuaFile);
        Assert.Equal(expected != 0, options.FailOnError);
    }

    [Fact]
    public void An_unknown_limit_is_refused_naming_it_and_the_known_ones()
    {
        // The script runner's command line goes through the same parser as the game's.
        Assert.False(PlayerOptionParser.TryParse(["--headless", "--lua", "t.lua", "--limit", "MaxDragons=3"], out _, out var problem));
        // Only the start is compared, so the list of known limits can grow without breaking this
        // test.
        Assert.StartsWith("unknown limit MaxDragons (known: ", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Limits_are_set_by_name_whatever_the_case_and_keep_the_other_defaults()
    {
        // A repeated --limit adds to the earlier ones, and spaces around the equals sign are
        // ignored.
        Assert.True(PlayerOptionParser.TryParse(
            ["--headless", "--frames", "1", "--limit", "zipmaxcompressionratio=50", "--limit", "StoredValueMaxLength = 1024"],
            out var options, out var problem), problem);
        Assert.Equal(50, options.FrameworkLimits.ZipMaxCompressionRatio);
        Assert.Equal(1024, options.FrameworkLimits.StoredValueMaxLength);
        Assert.Equal(ZVLimits.Default.ZipMaxUnpackedBytes, options.FrameworkLimits.ZipMaxUnpackedBytes);
        // Checked after a parse that set this limit to 50: the shared defaults must stay at 1000,
        // so settings from one command line cannot leak into the next.
        Assert.Equal(1000, ZVLimits.Default.ZipMaxCompressionRatio);
    }

    /// <summary>
    /// One row each for a negative number, a word, and a fraction given to a whole-number limit.
    /// </summary>
    [Theory]
    [InlineData("ZipMaxCompressionRatio=-1")]
    [InlineData("ZipMaxCompressionRatio=ten")]
    [InlineData("ZipMaxUnpackedBytes=1.5")]
    public void A_limit_value_that_is_not_a_non_negative_number_of_its_type_is_refused(string assignment)
    {
        Assert.False(PlayerOptionParser.TryParse(["--headless", "--frames", "1", "--limit", assignment], out _, out var problem));
        Assert.Contains("needs a non-negative", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// --headless alone is refused for lacking --frames, so the last row shows that --help wins
    /// over that rule.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless", "--help")]
    public async Task Help_prints_every_option_the_readme_documents_and_exits_with_0(params string[] args)
    {
        var run = await PlayerProcess.RunAsync(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(run.Error);
        var documented = ReadmeOptions();
        // Without this, a renamed README heading or table header would yield an empty list and the
        // loop below would pass having checked nothing.
        Assert.NotEmpty(documented);
        Assert.Contains("--fail-on-error", documented);
        foreach (var option in documented)
        {
            Assert.Contains(option, run.Output, StringComparison.Ordinal);
        }
    }

    /// <summary>The options of the Player's table in the README's Set up section.</summary>
    private static IReadOnlyList<string> ReadmeOptions()
    {
        var readme = File.ReadAllLines(Path.Combine(DemoCopy.RepoAssets(), "..", "..", "README.md"));
        var setUp = readme.SkipWhile(l => l != "## Set up").Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal));
        // Skip(2) drops the header and the separator row under it; the table ends at the first
        // line that does not start with a bar.
        var table = setUp.SkipWhile(l => l != "| Option | What it does |").Skip(2).TakeWhile(l => l.StartsWith('|'));
        // A row starts with a bar, so element 0 of the split is empty and element 1 is the option
        // cell. The pattern takes one or two dashes and lower-case letters, so a cell reading
        // --frames N yields --frames.
        return table
            .SelectMany(row => System.Text.RegularExpressions.Regex.Matches(row.Split('|')[1], @"-{1,2}[a-z][a-z-]*").Select(m => m.Value))
            .ToList();
    }

    [Theory]
    [InlineData("--frames needs a whole number of at least 1, not many", "--frames", "many")]
    [InlineData("--lua runs without a window: add --headless", "--lua", "t.lua")]
    [InlineData("unknown limit MaxDragons (known: ", "--headless", "--lua", "t.lua", "--limit", "MaxDragons=3")]
    public async Task A_bad_command_line_prints_the_reason_and_the_usage_and_exits_with_2(string reason, params string[] args)
    {
        var run = await PlayerProcess.RunAsync(args);

        Assert.Equal(2, run.ExitCode);
        // Trimming the entries also removes the carriage return that Windows line ends leave
        // behind.
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One line of reason and one of usage, so Usage has to remain a single line.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(reason, lines[0], StringComparison.Ordinal);
        Assert.Equal(PlayerOptionParser.Usage, lines[1]);
        // A refusal goes to the error output alone, whereas help goes to standard output.
        Assert.Empty(run.Output);
    }
}
