namespace Zorva.Engine.UI;

/// <summary>The system clipboard as text fields use it; the window back end provides the real one.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
