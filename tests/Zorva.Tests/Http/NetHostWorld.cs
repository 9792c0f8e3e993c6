using Zorva.Engine;
using Zorva.Engine.Web;

namespace Zorva.Tests.Http;

/// <summary>
/// A headless world with a plain behaviour standing in as the network host. Frames are driven
/// until a condition holds; between frames the driver waits (briefly, bounded) for network
/// activity instead of sleeping or spinning.
/// </summary>
public sealed class NetHostWorld : IDisposable
{
    public const int FrameBound = 3000;

    private static readonly TimeSpan ActivityWait = TimeSpan.FromMilliseconds(50);

    public NetHostWorld()
    {
        Host = new HeadlessHost();
        NetObject = Host.World.CreateObject("Zorva.Network");
        NetHost = NetObject.AddComponent<PlainHost>();
        Host.RunFrame();
        ZVNetHost.Host = NetHost;
    }

    public HeadlessHost Host { get; }

    public SceneObject NetObject { get; }

    public Behaviour NetHost { get; }

    /// <summary>Runs frames until the condition holds; false when the bound ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = FrameBound)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Host.RunFrame();
            if (!condition())
            {
                WebSession.Default.WaitForActivity(ActivityWait);
            }
        }
        return condition();
    }

    public void Dispose()
    {
        if (ReferenceEquals(ZVNetHost.Host, NetHost))
        {
            ZVNetHost.Host = null;
        }
    }

    private sealed class PlainHost : Behaviour;
}
