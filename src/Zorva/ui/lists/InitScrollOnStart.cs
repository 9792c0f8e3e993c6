using Zorva.Engine;

namespace Zorva;

/// <summary>Sets the recycling list on its object to a count and fills it on the first frame.</summary>
public sealed class InitScrollOnStart : Behaviour
{
    public int totalCount = -1;

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<ZVLoopScrollRect>() is { } list)
        {
            list.totalCount = totalCount;
            list.RefillCells();
        }
    }
}
