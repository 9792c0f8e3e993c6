/*
 * Runs slide, walk and camera tasks inside small behaviour trees and checks positions, facings and
 * results after the host has advanced frame by frame. At places an object, and Tree wraps JSON
 * tasks in a tree whose variables Mover and Other hold such objects, then starts it. A slide makes
 * one step per run and fails until it has arrived, so tests that need a whole move wrap the task
 * with Repeated. ParameterStore takes the animator's place and records what a walk writes to it.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.BehaviourTrees;

namespace Zorva.Tests.Story;

/// <summary>The one-step movement and camera tasks, run in trees of a headless world frame by frame.</summary>
[Collection(nameof(FrameworkState))]
public sealed class MovementTaskTests : IDisposable
{
    /// <summary>
    /// Seconds per frame, from which the expected steps follow: speed 5 gives 5 × 0.02 = 0.1 units
    /// a frame, speed 2 gives 0.04.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own empty world and log capture.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new(level: 1, hookCallbacks: false);

    /// <summary>
    /// Runs before each test body, because the trees name their story tasks by type string in JSON.
    /// </summary>
    public MovementTaskTests() => StoryTasks.Register();

    public void Dispose() => log.Dispose();

    private World World => host.World;

    /// <summary>A tree of <paramref name="tasks"/> with the object variables "Mover" and "Other" set, started now.</summary>
    private BehaviourTree Tree(string tasks, SceneObject mover, SceneObject? other = null)
    {
        // With two dollar signs single braces stay literal JSON and only the doubled ones insert
        // the tasks. The root is fixed at 1, so the given tasks must include one with that id.
        var json = $$"""
            { "variables": [ { "name": "Mover", "type": "object" }, { "name": "Other", "type": "object" } ],
              "root": 1, "tasks": [ {{tasks}} ] }
            """;
        var tree = World.CreateObject("Tree").AddComponent<BehaviourTree>();
        // Keeps the tree from starting by itself before its variables are set; StartTree below is
        // the explicit start.
        tree.StartWhenEnabled = false;
        tree.ExternalTree = BehaviourTreeAsset.FromJson("move.tree", json);
        // Stops here if the JSON gave no tree, before a test can mistake that for a task that did
        // not move.
        Assert.NotNull(tree.ExternalTree);
        tree.SetVariableValue("Mover", mover);
        tree.SetVariableValue("Other", other);
        tree.StartTree();
        return tree;
    }

    /// <summary>
    /// UntilSuccess runs its child again after each failure. The task passed in must carry id 2,
    /// the child listed here.
    /// </summary>
    private static string Repeated(string task) =>
        $$"""{ "id": 1, "type": "UntilSuccess", "children": [2] }, {{task}}""";

    private SceneObject At(string name, Vector3 position)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }

    [Fact]
    public void One_run_of_a_slide_steps_once_and_fails_and_repeating_it_lands_exactly_on_the_target()
    {
        var mover = At("Box", new Vector3(10, 0, 0));
        const string Slide = """{ "id": 2, "type": "SlideTo", "fields": { "targetObject": { "shared": "Mover" }, "targetPosition": [0, 0, 0], "speed": 5 } }""";
        // The slide is written with id 2 to fit under Repeated; run bare it has to be the root, so
        // its id becomes 1.
        var once = Tree(Slide.Replace("\"id\": 2", "\"id\": 1", StringComparison.Ordinal), mover);

        host.RunFrame(Frame);

        // Failure means not there yet: one step of 0.1 took the box from 10 to 9.9.
        Assert.Equal(TaskResult.Failure, once.ExecutionStatus);
        Assert.Equal(9.9f, mover.Transform.Position.X, 5);

        // The second tree carries on from 9.9, where the finished first one left the box.
        var repeated = Tree(Repeated(Slide), mover);
        var frames = 0;
        // The limit of 1000 keeps a slide that never arrives from hanging the run; the status
        // check below then fails.
        while (repeated.IsRunning && frames < 1000)
        {
            host.RunFrame(Frame);
            frames++;
        }

        Assert.Equal(TaskResult.Success, repeated.ExecutionStatus);
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        // 9.9 units at 0.1 a frame, the last 0.1 snapped.
        Assert.InRange(frames, 98, 100);
    }

    [Fact]
    public void A_slide_with_rotation_arrives_when_both_position_and_facing_are_met()
    {
        // The box starts 0.05 from the target, less than one step of 0.1, so its position can be
        // met in the first frame. If the tree still runs after that frame, it is the quarter turn
        // that holds it.
        var mover = At("Box", new Vector3(0, 0, 0.05f));
        var tree = Tree(Repeated("""{ "id": 2, "type": "SlideTo", "fields": { "targetObject": { "shared": "Mover" }, "withRotation": true, "targetRotation": [0, 90, 0], "speed": 5 } }"""), mover);

        host.RunFrame(Frame);
        Assert.True(tree.IsRunning);
        Assert.True(host.RunUntil(() => !tree.IsRunning, 500, Frame));

        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.True(StoryMathAngle(EulerAngles.ToQuaternion(new Vector3(0, 90, 0)), mover.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_walk_starting_within_reach_succeeds_at_once_with_the_final_facing_and_the_parameter_restored()
    {
        // At speed 1 a step covers only 0.02 of the 0.05 to go, so success within one frame comes
        // from an arrival tolerance and not from reaching the point itself.
        var walker = At("Hero", new Vector3(0.05f, 0, 0));
        var animator = walker.AddComponent<ParameterStore>();
        var walking = AnimatorParameter.StringToHash("isWalking");
        var tree = Tree("""
            { "id": 1, "type": "WalkTo", "fields": { "targetObject": { "shared": "Mover" }, "targetPosition": [0, 0, 0], "targetRotation": [0, 180, 0],
              "speed": 1, "walkParamaterName": "isWalking", "boolValue": true } }
            """, walker);

        host.RunFrame(Frame);

        Assert.Equal(TaskResult.Success, tree.ExecutionStatus);
        Assert.Equal(180f, EulerAngles.FromQuaternion(walker.Transform.Rotation).Y, 3);
        // Even a one-frame walk sets the parameter and puts it back. The restored value is false
        // because the store returns false for a parameter never written.
        Assert.Equal([(walking, true), (walking, false)], animator.Writes);
    }

    [Fact]
    public void A_walk_faces_where_it_goes_keeps_the_value_from_before_the_first_run_and_a_walker_without_animator_still_walks()
    {
        var walker = At("Hero", new Vector3(0, 0, 0));
        var animator = walker.AddComponent<ParameterStore>();
        const string Walk = """{ "id": 2, "type": "WalkTo", "fields": { "targetObject": { "shared": "Mover" }, "targetPosition": [3, 0, 0], "speed": 5, "walkParamaterName": "isWalking", "boolValue": true } }""";
        var tree = Tree(Repeated(Walk), walker);

        host.RunFrame(Frame);
        // Yaw 0 faces along +Z, so walking towards +X means a yaw of 90.
        Assert.Equal(90f, EulerAngles.FromQuaternion(walker.Transform.Rotation).Y, 3);
        Assert.True(host.RunUntil(() => !tree.IsRunning, 500, Frame));

        var walking = AnimatorParameter.StringToHash("isWalking");
        Assert.True(animator.Writes.Count > 2);
        // Each write but the last is the walking value. A task that read the old value anew on
        // every repeat would pick up its own true and restore that instead of false.
        Assert.All(animator.Writes.SkipLast(1), w => Assert.Equal((walking, true), w));
        Assert.Equal((walking, false), animator.Writes[^1]);
        // On arrival the heading of 90 gives way to the target rotation, which the JSON leaves out
        // and which comes out as yaw 0.
        Assert.Equal(0f, EulerAngles.FromQuaternion(walker.Transform.Rotation).Y, 3);

        // This object has no ParameterStore, so the walk can only log its warning and go on
        // moving.
        var plain = At("Plain", Vector3.Zero);
        var second = Tree(Repeated(Walk), plain);
        Assert.True(host.RunUntil(() => !second.IsRunning, 500, Frame));
        // A walk ends within 0.1 of its target, whereas a slide lands on it exactly.
        Assert.True(Vector3.Distance(plain.Transform.Position, new Vector3(3, 0, 0)) <= 0.1f);
        Assert.Contains(log.Console, c => c.Severity == LogSeverity.Warning && c.Line.EndsWith("Animator is null", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(120f)]
    public void A_follow_shot_settles_five_units_behind_a_target_facing_forward(float startYaw)
    {
        var camera = At("Camera", new Vector3(3, 1, 3));
        camera.AddComponent<Engine.Render.Camera>();
        camera.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, startYaw, 0));
        var hero = At("Hero", new Vector3(2, 0, 4));
        // Mover is the camera here and Other the object it follows. The endless Repeater never
        // completes, so the test runs a fixed number of frames instead of waiting for the tree to
        // end.
        var tree = Tree("""
            { "id": 1, "type": "Repeater", "fields": { "repeatForever": true }, "children": [2] },
            { "id": 2, "type": "CameraFollow", "fields": { "cameraObject": { "shared": "Mover" }, "followObject": { "shared": "Other" } } }
            """, camera, hero);

        // The camera nears its place gradually, so it gets 3000 × 0.05 = 150 simulated seconds to
        // settle from either starting yaw.
        host.RunFrames(3000, 0.05f);

        var position = camera.Transform.Position;
        Assert.True(tree.IsRunning);
        Assert.Equal(2f, position.X, 2);
        // The hero stands at z 4 facing +Z, so five units behind it is z -1.
        Assert.Equal(4f - 5f, position.Z, 2);
        Assert.Equal(5f, position.Y, 2);
        // The aim is 1.6 above the hero's position; a dot product over 0.9999 allows an error of
        // less than one degree.
        var look = Vector3.Normalize(new Vector3(2, 1.6f, 4) - position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, look) > 0.9999f);
    }

    [Fact]
    public void A_follow_shot_without_a_target_fails_and_leaves_the_camera()
    {
        var camera = At("Camera", new Vector3(3, 1, 3));
        // Other is left null, and the follow task is itself the root, so its failure becomes the
        // status of the tree.
        var tree = Tree("""{ "id": 1, "type": "CameraFollow", "fields": { "cameraObject": { "shared": "Mover" }, "followObject": { "shared": "Other" } } }""", camera);

        host.RunFrame(Frame);

        Assert.Equal(TaskResult.Failure, tree.ExecutionStatus);
        Assert.Equal(new Vector3(3, 1, 3), camera.Transform.Position);
    }

    [Fact]
    public void A_camera_move_turns_while_it_travels_and_snaps_onto_position_and_facing()
    {
        var camera = At("Camera", new Vector3(0, 0, 0));
        var tree = Tree(Repeated("""{ "id": 2, "type": "CameraMoveTo", "fields": { "targetObject": { "shared": "Mover" }, "targetPosition": [0, 0, 2], "targetRotation": [0, 45, 0], "speed": 2 } }"""), camera);

        host.RunFrame(Frame);
        Assert.Equal(0.04f, camera.Transform.Position.Z, 5);
        // A rotation already changed after the first step shows that the turn goes along with the
        // travel and does not wait for arrival.
        Assert.True(StoryMathAngle(camera.Transform.Rotation, Quaternion.Identity) > 0f);
        Assert.True(host.RunUntil(() => !tree.IsRunning, 2000, Frame));

        Assert.Equal(new Vector3(0, 0, 2), camera.Transform.Position);
        Assert.True(StoryMathAngle(EulerAngles.ToQuaternion(new Vector3(0, 45, 0)), camera.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_look_at_move_travels_to_its_point_looking_at_the_object_with_its_offset()
    {
        var camera = At("Camera", new Vector3(0, 0, -10));
        var hero = At("Hero", new Vector3(0, 0, 5));
        var tree = Tree(Repeated("""{ "id": 2, "type": "CameraLookAtMove", "fields": { "cameraObject": { "shared": "Mover" }, "lookAtObject": { "shared": "Other" }, "targetPosition": [4, 0, -4], "lookAtOffset": [0, 2, 0] } }"""), camera, hero);

        Assert.True(host.RunUntil(() => !tree.IsRunning, 2000, Frame));

        Assert.Equal(new Vector3(4, 0, -4), camera.Transform.Position);
        // The point looked at is the hero's position plus the offset: (0, 0, 5) + (0, 2, 0) = (0,
        // 2, 5).
        var look = Vector3.Normalize(new Vector3(0, 2, 5) - camera.Transform.Position);
        Assert.True(Vector3.Dot(camera.Transform.Forward, look) > 0.9999f);
    }

    [Fact]
    public void Reset_puts_the_tasks_back_to_their_defaults()
    {
        var follow = new CameraFollow { followDistance = 9, followHeight = 1, rotationDamping = 3, heightDamping = 4, lookAtTargetHeight = 2 };
        var look = new CameraLookAtMove { speed = 1 };
        var branch = new SelectionBranch { BrachValue = 2 };

        follow.OnReset();
        look.OnReset();
        branch.OnReset();

        // The look-at height after a reset is 2, while the follow shot above, whose JSON omits
        // that field, aims at 1.6.
        Assert.Equal((5f, 5f, 0.5f, 0.5f, 2f), (follow.followDistance, follow.followHeight, follow.rotationDamping, follow.heightDamping, follow.lookAtTargetHeight));
        Assert.Equal(5f, look.speed);
        Assert.Equal(0, branch.BrachValue);
    }

    /// <summary>
    /// Angle between two rotations in degrees. The absolute value is there because q and -q are the
    /// same rotation, and the cap at 1 keeps rounding from turning Acos into NaN. For a quarter
    /// turn the dot product is 0.7071, whose arc cosine of 45 degrees doubles to 90.
    /// </summary>
    private static float StoryMathAngle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    /// <summary>The animator parameters of a test character: every boolean written, in order.</summary>
    public sealed class ParameterStore : Component, IAnimatorParameters
    {
        private readonly Dictionary<int, bool> values = [];

        /// <summary>
        /// Repeated writes of the same value are kept too, which the dictionary alone would hide.
        /// </summary>
        public List<(int Id, bool Value)> Writes { get; } = [];

        public bool GetBool(int id) => values.GetValueOrDefault(id);

        public void SetBool(int id, bool value)
        {
            values[id] = value;
            Writes.Add((id, value));
        }
    }
}
