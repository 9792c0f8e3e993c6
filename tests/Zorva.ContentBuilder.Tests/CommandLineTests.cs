/*
 * Runs the builder's command line in-process through CommandLine.Run and checks the exit code, the
 * text sent to the two writers and the files left on disk. xUnit makes a new instance for each
 * case, so each starts with its own fixture and empty writers. Within a test the output writer
 * accumulates, so later Contains checks also see text from earlier runs.
 */
namespace Zorva.ContentBuilder.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("build --content")]
    [InlineData("build --out x")]
    [InlineData("frobnicate")]
    [InlineData("build --content a --out b --colour")]
    [InlineData("update --build a stray")]
    public void Bad_command_lines_print_the_usage_and_exit_with_2(string commandLine)
    {
        // RemoveEmptyEntries turns the "" case into an empty argument array; a plain Split would
        // pass one empty string.
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, CommandLine.Run(args, output, error));
        Assert.Contains("usage:", error.ToString());
    }

    [Fact]
    public void Build_then_update_from_the_command_line()
    {
        Assert.Equal(0, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output, "--awb"], output, error));
        Assert.Contains("10 bundles: 10 built, 0 unchanged", output.ToString());
        Assert.True(File.Exists(Path.Combine(content.Content, "StreamingAssets", "android.awb")));

        // Copied before the next build, which replaces the manifest in place. One script then
        // changes, yet the update counts 2 bundles because the manifest bundle android changes
        // with it.
        var previous = Path.Combine(content.Root, "old-manifest");
        File.Copy(Path.Combine(content.Output, "android"), previous);
        content.Write("Lua/main.lua", "print('v2')");
        Assert.Equal(0, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output], output, error));
        Assert.Contains("10 bundles: 1 built, 9 unchanged", output.ToString());

        var zip = Path.Combine(content.Root, "update.zip");
        Assert.Equal(0, CommandLine.Run(["update", "--build", content.Output, "--previous", previous, "--zip", zip], output, error));
        Assert.Contains("2 bundles (android, lua_main.txt.zv)", output.ToString());
    }

    [Fact]
    public void Bad_content_exits_with_1_and_names_the_file()
    {
        var broken = content.Write("ZVAssets/UI/Prefabs/Broken.prefab", "{");

        Assert.Equal(1, CommandLine.Run(["build", "--content", content.Content, "--out", content.Output], output, error));

        Assert.StartsWith("error: " + broken + ": malformed JSON", error.ToString());
    }
}
