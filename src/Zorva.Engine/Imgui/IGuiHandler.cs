namespace Zorva.Engine.Imgui;

/// <summary>Something that draws with the immediate-mode GUI once per frame, in its GUI pass.</summary>
public interface IGuiHandler
{
    void OnGUI();
}
