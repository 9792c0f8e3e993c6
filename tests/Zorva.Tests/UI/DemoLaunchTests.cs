/*
 * Runs the launch screen in fixed steps of simulated time and compares what it shows with exact
 * speeds, draw order and frame timing. The game is started without logging in, so it stays on the
 * launch screen until a test submits the login itself. The bar test samples both layers after each
 * frame, groups the samples into steps and checks them after the lobby scene is in. The other
 * tests look at the drawn meshes of the bar and at the sprite the lantern shows.
 */
using Zorva.Engine;
using Zorva.Engine.Render;

namespace Zorva.Tests.UI;

/// <summary>The demo's launch screen as its scripts drive it: the two-layer start-up bar and the lantern.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoLaunchTests : IDisposable
{
    /// <summary>
    /// One simulated frame is 5 ms, which sets how finely times can be measured; the tolerances of
    /// 2 * Dt below are therefore 10 ms.
    /// </summary>
    private const float Dt = 1f / 200f;

    private readonly DemoGame game = new(logIn: false);

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_start_up_bar_moves_in_steps_with_its_value_layer_ahead_and_its_follow_layer_trailing_at_the_bar_speeds()
    {
        Assert.True(game.Host.RunUntil(() => game.World.Find("Launch/ProgressBar") is not null, 60, Dt));
        var bar = game.World.Find("Launch/ProgressBar")!.GetComponent<ZVProgressBar>()!;
        var (value, follow) = (bar.progress!, bar.followProgress!);
        // One entry per finished step. The first value is the distance covered, target less start,
        // and both times count from the frame in which the target changed.
        var steps = new List<(float Target, float ValueTime, float FollowTime, float MostApart)>();
        // NaN differs from every number, so the first frame opens a step, and the NaN check below
        // keeps a step that never existed out of the list.
        var target = float.NaN;
        float from = 0f, since = 0f, valueTime = -1f, followTime = -1f, apart = 0f;
        // The hold runs out before the login: the bar moves on once the lobby loads.
        var holdFrames = (int)(game.Script.Eval<double>("require('Game.Launch.LaunchView').HOLD_SECONDS") / Dt) + 20;
        var loggedIn = false;
        // At most 3000 frames, or 15 simulated seconds. Running out of them is caught by the scene
        // check after the loop.
        for (var frame = 0; frame < 3000 && SceneManager.Instance.CurScene != "MainScene"; frame++)
        {
            if (!loggedIn && frame >= holdFrames)
            {
                DemoLogin.Submit(game.Script, DemoLogin.DefaultName);
                loggedIn = true;
            }
            game.Host.RunFrame(Dt);
            if (loggedIn)
            {
                // Frames here pass faster than real time, while the server answers in real time.
                // Waiting up to 10 ms on each connection gives replies a chance to arrive before
                // the frames run out.
                Zorva.Engine.Web.WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(10));
                NetworkManager.TcpClient.WaitForActivity(TimeSpan.FromMilliseconds(10));
            }
            // Turns progress into the fill amount the layers should reach, as the fill starts at
            // the indent: with an indent of 0.1, a progress of 0.5 gives 0.55.
            var e = value.Indent + ((1f - value.Indent) * bar.GetProgress());
            if (e != target)
            {
                if (!float.IsNaN(target))
                {
                    steps.Add((target - from, valueTime, followTime, apart));
                }
                (from, target, since, valueTime, followTime, apart) = (follow.FillAmount, e, 0f, -1f, -1f, 0f);
            }
            // Counted before the arrival checks, so a layer that arrives in the step's first frame
            // gets a time of one Dt. A time of -1 means not arrived yet.
            since += Dt;
            apart = MathF.Max(apart, value.FillAmount - follow.FillAmount);
            if (valueTime < 0 && value.FillAmount >= e - 1e-4f)
            {
                valueTime = since;
            }
            if (followTime < 0 && follow.FillAmount >= e - 1e-4f)
            {
                followTime = since;
            }
        }

        Assert.Equal("MainScene", SceneManager.Instance.CurScene);
        // The hold's half of the bar goes in tenths, each step finishing before the next one starts.
        var holds = steps.Where(s => s.Target > 0.05f).Take(4).ToList();
        Assert.True(holds.Count == 4, "steps: " + string.Join(", ", steps));
        // The value layer covers 3 fills a second and the follow layer 0.5. A step of 0.09 takes
        // 0.03 s and 0.18 s; when the value layer arrives, the other has done a sixth of the way,
        // so the gap peaks near 0.83 of the step, well above the 0.6 asked for. A layer that did
        // not arrive before the next step keeps -1 and fails.
        foreach (var (size, valueAt, followAt, mostApart) in holds)
        {
            Assert.Equal(size / 3f, valueAt, 2 * Dt);
            Assert.Equal(size / 0.5f, followAt, 2 * Dt);
            Assert.True(mostApart > size * 0.6f, $"the layers parted by {mostApart} on a step of {size}");
        }
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void Both_layers_are_drawn_as_slanted_bands_the_follow_layer_over_the_value_layer()
    {
        Assert.True(game.Host.RunUntil(() => game.World.Find("Launch/ProgressBar") is { } b && b.GetComponent<ZVProgressBar>()!.GetProgress() > 0.05f, 400, Dt));
        // Six frames are 0.03 s, enough for the value layer to pull ahead while the slower follow
        // layer is still on its way.
        game.Host.RunFrames(6, Dt);
        var bar = game.World.Find("Launch/ProgressBar")!;
        var items = game.Host.DrawnItems;
        // Gives the place in the draw list, or -1 when the layer was not drawn. The chained
        // comparison below starts at zero, so it also fails if any of the three is missing.
        int Index(string layer) => items.ToList().FindIndex(i => i.Source == bar.Transform.Find(layer)!.SceneObject);
        var (track, value, follow) = (items.ToList().FindIndex(i => i.Source == bar), Index("Value"), Index("Follow"));

        Assert.True(track >= 0 && track < value && value < follow, $"draw order: track {track}, value {value}, follow {follow}");
        foreach (var at in new[] { value, follow })
        {
            var mesh = items[at].Mesh!;
            Assert.Equal(4, mesh.Positions.Length);
            var p = mesh.Positions;
            // Bottom-left, top-left, top-right, bottom-right: both ends lean right by 4 % of the drawn width.
            var slant = p[1].X - p[0].X;
            Assert.True(slant > 10f, "slant " + slant);
            Assert.Equal(slant, p[2].X - p[3].X, 3);
            Assert.True(p[1].Y > p[0].Y);
        }

        // The follow layer is drawn on top, so the value layer can only be seen where its right
        // end reaches further.
        Assert.True(items[value].Mesh!.Positions[2].X > items[follow].Mesh!.Positions[2].X, "the value layer leads");
    }

    [Fact]
    public void The_lantern_plays_its_eight_frames_in_a_loop_one_every_0_12_s()
    {
        Assert.True(game.Host.RunUntil(() => game.World.Find("Launch/Lantern") is not null, 60, Dt));
        var lantern = game.World.Find("Launch/Lantern")!.GetComponent<FrameImage>()!;
        Assert.True(lantern.IsPlaying);
        Assert.Equal(8, lantern.frames.Length);
        Assert.All(lantern.frames, f => Assert.False(f is null || f.IsDestroyed || f.Texture.IsDestroyed));
        Assert.Equal(8, lantern.frames.Distinct().Count());

        // Which frame shows, and when each one came up, over a little more than one loop.
        var shown = new List<(int Frame, float At)>();
        var t = 0f;
        // 220 frames are 1.1 s, and a loop of eight frames at 0.12 s takes 0.96 s, so the wrap
        // from the last frame to the first is included.
        for (var i = 0; i < 220; i++)
        {
            game.Host.RunFrame(Dt);
            t += Dt;
            var index = Array.IndexOf(lantern.frames, lantern.image!.Sprite);
            // Only changes are recorded. A sprite outside the list would give index -1 and break
            // the sequence check below.
            if (shown.Count == 0 || shown[^1].Frame != index)
            {
                shown.Add((index, t));
            }
        }

        Assert.True(shown.Count >= 9, string.Join(", ", shown));
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.Equal((shown[i - 1].Frame + 1) % 8, shown[i].Frame);
            // The first entry is stamped when the sampling began, not when its frame came up, so
            // the first interval is left out.
            if (i > 1)
            {
                Assert.Equal(0.12f, shown[i].At - shown[i - 1].At, 2 * Dt);
            }
        }
        Assert.True(lantern.IsPlaying);
        Assert.True(lantern.SceneObject.ActiveSelf);
    }
}
