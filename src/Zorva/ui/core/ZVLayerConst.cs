using Zorva.Engine;

namespace Zorva;

/// <summary>The numbers of the render layers "UI" and "OutUI", looked up once they exist.</summary>
public static class ZVLayerConst
{
    public static int _uiLayer = -1;
    public static int _outUILayer = -1;

    public static int UILayer
    {
        get
        {
            if (_uiLayer < 0)
            {
                _uiLayer = RenderLayers.NameToLayer("UI");
            }
            return _uiLayer;
        }
    }

    public static int OutUILayer
    {
        get
        {
            if (_outUILayer < 0)
            {
                _outUILayer = RenderLayers.NameToLayer("OutUI");
            }
            return _outUILayer;
        }
    }
}
