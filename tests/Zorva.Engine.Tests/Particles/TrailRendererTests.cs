/*
 * Checks how a trail gathers points behind a moving object, drops them with age and turns them
 * into a band. Comet creates the object in the canvas of a ParticleScene and Move places it
 * relative to the canvas centre at (200, 150). A position is sampled when a frame runs, so a test
 * calls Move first and scene.Run after it.
 */
using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tests.Particles;

public class TrailRendererTests
{
    private readonly ParticleScene scene = new();

    [Fact]
    public void Points_are_kept_as_the_object_moves_and_fall_away_after_their_time()
    {
        var (obj, trail) = Comet();

        for (var i = 1; i <= 4; i++)
        {
            Move(obj, new Vector2(i * 10f, 0f));
            scene.Run(1);
        }
        Assert.Equal(4, trail.PositionCount);
        // Index 0 is the oldest point: the first move put the object at 200 + 10 = 210.
        Assert.Equal(new Vector3(210f, 150f, 0f), trail.GetPosition(0));

        scene.Run(4); // standing still adds nothing; 0.5 s later the first points expire
        // A range, because the points age out one after another and the exact frame of each expiry
        // is not pinned here.
        Assert.InRange(trail.PositionCount, 0, 3);
        scene.Run(8);
        Assert.Equal(0, trail.PositionCount);
        Assert.Empty(scene.ItemsOf(obj));
    }

    [Fact]
    public void Moves_shorter_than_the_minimum_distance_add_no_point()
    {
        var (obj, trail) = Comet();
        trail.MinVertexDistance = 5f;
        Move(obj, new Vector2(10f, 0f));
        scene.Run(1);

        // Distance counts from the last kept point, not from the last position. 12 is 2 away from
        // 10 and is skipped; 16 is 6 away from 10 and is kept, though it is just 4 from 12.
        Move(obj, new Vector2(12f, 0f));
        scene.Run(1);
        Move(obj, new Vector2(16f, 0f));
        scene.Run(1);

        Assert.Equal(2, trail.PositionCount);
    }

    [Fact]
    public void The_band_narrows_from_the_object_to_its_oldest_point_at_its_sorting_order()
    {
        var (obj, trail) = Comet();
        trail.SortingOrder = 7;
        trail.StartWidth = 10f;
        trail.EndWidth = 2f;
        trail.Time = 1f;
        Move(obj, new Vector2(0f, 0f));
        scene.Run(1);
        Move(obj, new Vector2(40f, 0f));
        scene.Run(1);

        var item = Assert.Single(scene.ItemsOf(obj));

        Assert.Equal(7, item.SortingOrder);
        var p = item.Mesh!.Positions;
        // One segment: from the oldest point (aged one frame of a 1 s trail) to the object.
        var tailWidth = Vector2.Distance(p[0], p[1]);
        var headWidth = Vector2.Distance(p[2], p[3]);
        Assert.Equal(10f, headWidth, 3);
        // The width follows the age: 0.125 s of a 1 s trail is an eighth of the way from 10 to 2,
        // which gives 9.
        Assert.Equal(10f + (2f - 10f) * ParticleScene.Frame, tailWidth, 3);
        Assert.Equal(200f, (p[0].X + p[1].X) * 0.5f, 3);
        Assert.Equal(240f, (p[2].X + p[3].X) * 0.5f, 3);
    }

    [Fact]
    public void Not_emitting_keeps_the_band_but_adds_no_points()
    {
        var (obj, trail) = Comet();
        Move(obj, new Vector2(10f, 0f));
        scene.Run(1);
        trail.Emitting = false;
        Move(obj, new Vector2(30f, 0f));
        scene.Run(1);

        // The point at 10 remains and the move to 30 adds none, yet there is still a band to draw.
        Assert.Equal(1, trail.PositionCount);
        Assert.Single(scene.ItemsOf(obj));
    }

    private (SceneObject Obj, TrailRenderer Trail) Comet()
    {
        var obj = scene.Root.SceneObject.CreateChild("comet", true);
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        return (obj, trail);
    }

    private static void Move(SceneObject obj, Vector2 anchored) => obj.LayoutRect!.AnchoredPosition = anchored;
}
