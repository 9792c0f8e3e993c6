using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>Hears taps on a closeable backdrop and hands them to the backdrop's owner.</summary>
internal sealed class UIBlockClick : Behaviour, IPointerClickHandler
{
    public Action? clicked;

    public void OnPointerClick(PointerEventData eventData)
    {
        try
        {
            clicked?.Invoke();
        }
        catch (Exception e)
        {
            Logger.LogError("UIBlock click on {0} failed: {1}", SceneObject.Name, e.Message);
        }
    }
}
