using Zorva.Engine;

namespace Zorva;

/// <summary>A pointer listener that hands a number of the script's choosing back first, so one function can serve many widgets.</summary>
public abstract class UIIdListenerBase : UIListenerBase
{
    [AuthoredField]
    internal int id;

    public void SetId(int id)
    {
        if (id != this.id)
        {
            this.id = id;
            IdChanged();
        }
    }

    /// <summary>The widget now stands for something else (a list cell given another item).</summary>
    protected virtual void IdChanged()
    {
    }
}
