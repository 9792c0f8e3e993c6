using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Reports each click: the script gets (id, this listener), the framework callback (id).</summary>
public sealed class UIClickListener : UIIdListenerBase, IPointerClickHandler
{
    internal Callback<int>? nativeEvent;

    public void RegisterNativeEvent(Callback<int>? callback) => nativeEvent = callback;

    public void OnPointerClick(PointerEventData eventData)
    {
        CallScript(id, this);
        CallNative(nativeEvent, id);
    }
}
