/*
 * Checks that one renderer throwing while the render list is built neither stops the others from
 * drawing nor floods the log. The constructor swaps the static Logger.Console for a
 * CapturingConsole and Dispose puts the old one back, so the swap lasts for one test.
 */
using System.Numerics;
using Zorva.Engine.Assets;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Render;

/// <summary>
/// The nameof here and in the Collection attribute must give the same name, or the tests lose
/// DisableParallelization.
/// </summary>
[CollectionDefinition(nameof(LoggerConsoleCollection), DisableParallelization = true)]
public sealed class LoggerConsoleCollection;

/// <summary>Replaces the process-wide log console, so it runs alone.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class RenderListFailureTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the console that was in
    /// place before the swap.
    /// </summary>
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly CapturingConsole console = new();

    public RenderListFailureTests() => Logger.Console = console;

    public void Dispose() => Logger.Console = previousConsole;

    [Fact]
    public void A_failing_renderer_is_skipped_and_logged_once_while_the_others_draw()
    {
        var host = Engines.Host();
        var world = host.World;
        var camera = world.CreateObject("camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        world.CreateObject("broken").AddComponent<ThrowingRenderer>();
        var fine = world.CreateObject("fine").AddComponent<SpriteRenderer>();
        fine.Sprite = new Sprite("s", new Texture("t", 4, 4), new PixelRect(0, 0, 4, 4), Vector4.Zero, new Vector2(0.5f, 0.5f), 4f);

        // The renderer throws in each of the three frames, yet a single matching log line is
        // expected.
        host.RunFrames(3);

        Assert.Equal("fine", Assert.Single(host.DrawnItems).Source!.Name);
        var line = Assert.Single(console.Errors, e => e.Contains("ThrowingRenderer", StringComparison.Ordinal));
        Assert.Contains("no drawing today", line, StringComparison.Ordinal);
    }

    private sealed class ThrowingRenderer : Component, IRenderer
    {
        public void AddDrawItems(RenderList list) => throw new InvalidOperationException("no drawing today");
    }

    private sealed class CapturingConsole : ILogConsole
    {
        private readonly List<string> errors = [];

        public IReadOnlyList<string> Errors
        {
            // Returns a copy made under the lock that Write also takes, so a reader can enumerate
            // it while another thread logs.
            get
            {
                lock (errors)
                {
                    return errors.ToArray();
                }
            }
        }

        public void Write(LogSeverity severity, string line)
        {
            if (severity == LogSeverity.Error)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        }
    }
}
