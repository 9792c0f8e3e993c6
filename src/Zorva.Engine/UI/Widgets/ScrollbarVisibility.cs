namespace Zorva.Engine.UI;

/// <summary>When a scroll view shows its scrollbars.</summary>
public enum ScrollbarVisibility
{
    Permanent,

    /// <summary>Hidden while the content fits the view on that axis.</summary>
    AutoHide,

    /// <summary>Hidden while not needed, and the view grows into the room of a hidden bar.</summary>
    AutoHideAndExpandViewport,
}
