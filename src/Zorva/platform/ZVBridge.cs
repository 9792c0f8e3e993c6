using Zorva.Engine;

namespace Zorva;

/// <summary>Receives text from the native layer, on the object "ZorvaBridge", and hands it to the scripts.</summary>
public sealed class ZVBridge : Behaviour
{
    public void CallBack(string jsonOrStr)
    {
        Logger.WriteConsole(LogSeverity.Info, "BridgeCallBack:" + jsonOrStr);
        PlatformManager.Existing?.SendToLua(jsonOrStr);
    }
}
