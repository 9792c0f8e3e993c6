/*
 * Ticks children one at a time in shuffled order until one succeeds, and fails once all have
 * failed. OnAwake sizes the order and creates the generator, which OnStart needs to reshuffle for
 * each run.
 */
namespace Zorva.Engine.BehaviourTrees;

/// <summary>A selector that tries its children in a new random order on every run.</summary>
public sealed class RandomSelector : CompositeTask
{
    /// <summary>Seed of the order; 0 takes one from the tree's own generator.</summary>
    public int seed;

    private int[] order = [];
    private Random? random;
    private int position;
    private bool waiting;
    private bool done;
    private TaskResult result;

    public override void OnAwake()
    {
        order = new int[ChildIndices.Length];
        // Created once and not reseeded per run, so a fixed seed repeats the same series of
        // orders, not one order. Without an owner the seed is 1.
        random = seed != 0 ? new Random(seed) : new Random(Owner?.NextSeed() ?? 1);
    }

    public override void OnStart()
    {
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        random!.Shuffle(order);
        position = 0;
        done = false;
        result = TaskResult.Running;
    }

    public override void OnVisit() => waiting = false;

    /// <summary>
    /// Maps through the shuffle: with order [2, 0, 1] and position 1, child 0 is ticked.
    /// </summary>
    public override int NextChild() => done || waiting || position >= order.Length ? -1 : order[position];

    public override void OnChildExecuted(int childPosition, TaskResult status)
    {
        switch (status)
        {
            case TaskResult.Running:
                // Position stays put, so the next visit ticks the same child again.
                waiting = true;
                break;
            case TaskResult.Success:
                done = true;
                result = TaskResult.Success;
                break;
            default:
                position++;
                if (position >= order.Length)
                {
                    done = true;
                    result = TaskResult.Failure;
                }
                break;
        }
    }

    public override TaskResult Result => done ? result : TaskResult.Running;
}
