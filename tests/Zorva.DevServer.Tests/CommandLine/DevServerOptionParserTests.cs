/*
 * Checks how DevServerOptionParser.TryParse turns command-line arguments into settings or into one
 * message that names the problem. It runs in process and starts no server. Refused lines are
 * compared with the whole message, accepted ones through the options object, including the
 * defaults that apply when an option is left out.
 */
namespace Zorva.DevServer.Tests.CommandLine;

public class DevServerOptionParserTests
{
    /// <summary>
    /// The expected message comes first because the params array has to be last. The rows sit just
    /// outside the rules: 256 is one above a byte, 0x1FFFF is 131071, and ff without 0x is not
    /// decimal. After --port, -1 is taken as a value and refused by range, while --http-port is
    /// taken as the next option, leaving --port without a value.
    /// </summary>
    [Theory]
    [InlineData("--port needs a port number from 0 to 65535, not abc", "--port", "abc")]
    [InlineData("--port needs a port number from 0 to 65535, not 70000", "--port", "70000")]
    [InlineData("--port needs a port number from 0 to 65535, not -1", "--port", "-1")]
    [InlineData("--http-port needs a port number from 0 to 65535, not 8o8o", "--http-port", "8o8o")]
    [InlineData("--head needs a number from 0 to 65535 (decimal or 0x hex), not 0x1FFFF", "--head", "0x1FFFF")]
    [InlineData("--checksum-mask needs a number from 0 to 65535 (decimal or 0x hex), not ff", "--checksum-mask", "ff")]
    [InlineData("--hello-keys needs 8 numbers from 0 to 255 separated by commas, not 1,2,3", "--hello-keys", "1,2,3")]
    [InlineData("--hello-keys needs 8 numbers from 0 to 255 separated by commas, not 1,2,3,4,5,6,7,256", "--hello-keys", "1,2,3,4,5,6,7,256")]
    [InlineData("--port needs a value", "--port")]
    [InlineData("--port needs a value", "--port", "--http-port", "1")]
    [InlineData("unknown option --verbose", "--verbose")]
    [InlineData("--chat-every needs a number of seconds from 0 to 86400, not soon", "--chat-every", "soon")]
    [InlineData("--write-schema needs a value", "--write-schema")]
    [InlineData("unexpected argument 8080", "8080")]
    public void Bad_command_lines_are_refused_with_the_options_own_message(string reason, params string[] args)
    {
        Assert.False(DevServerOptionParser.TryParse(args, out _, out var problem));
        Assert.Equal(reason, problem);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--port", "--help")]
    [InlineData("--port", "5000", "--help")]
    public void Help_is_asked_for_wherever_it_stands_before_a_problem(params string[] args)
    {
        // "--port --help" used to be a port without its value.
        var ok = DevServerOptionParser.TryParse(args, out var options, out var problem);

        // Only the row --port --help has to fail: it starts with --port and has 2 arguments, so
        // --help stands where the value belongs. With 5000 in between there are 3, and help is
        // granted.
        Assert.Equal(args[0] != "--port" || args.Length == 3, ok);
        if (ok)
        {
            Assert.True(options.Help);
        }
        else
        {
            Assert.Equal("--port needs a value", problem);
        }
    }

    [Fact]
    public void Good_values_reach_the_servers_settings()
    {
        // The problem text is passed on as the assertion's message, so a failure shows why the
        // line was refused.
        Assert.True(DevServerOptionParser.TryParse(
            ["--port", "5000", "--head", "0x1234", "--checksum-start", "7", "--checksum-mask", "0x3FFF",
             "--hello-keys", "1,2,3,4,5,6,7,0xFF", "--http-port", "0", "--http-files", "/srv/files"],
            out var options, out var problem), problem);

        Assert.Equal(5000, options.Game.Port);
        Assert.Equal(0x1234, options.Game.HeadToken);
        Assert.Equal((7, 0x3FFF), (options.Game.Checksum.Start, options.Game.Checksum.Mask));
        // Decimal and hex may be mixed in one list: 0xFF arrives as 255.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 255], options.Game.HelloKeys);
        Assert.Equal("/srv/files", options.Http.FilesRoot);
        Assert.False(options.Help);
    }

    [Fact]
    public void Without_hello_keys_each_start_draws_its_own_and_the_lobby_options_are_read()
    {
        Assert.True(DevServerOptionParser.TryParse([], out var first, out _));
        Assert.True(DevServerOptionParser.TryParse(["--chat-every", "0", "--until-input-ends", "--write-schema", "x.pb"], out var second, out var problem), problem);

        Assert.Equal(8, first.Game.HelloKeys.Length);
        // Neither line gives keys, so each parse draws its own 8 bytes; two equal draws are too
        // unlikely to disturb the test. Arrays are compared here by their elements.
        Assert.NotEqual(first.Game.HelloKeys, second.Game.HelloKeys);
        Assert.NotEqual(new byte[8], first.Game.HelloKeys);
        // 20 seconds is the default without --chat-every. The lowest allowed value, 0, is kept as
        // zero below and does not fall back to it.
        Assert.Equal(TimeSpan.FromSeconds(20), first.ChatEvery);
        Assert.False(first.UntilInputEnds);
        Assert.Equal(TimeSpan.Zero, second.ChatEvery);
        Assert.True(second.UntilInputEnds);
        Assert.Equal("x.pb", second.WriteSchema);
    }
}
