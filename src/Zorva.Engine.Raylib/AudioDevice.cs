using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zorva.Engine.Raylib;

/// <summary>
/// The sound output. A machine without one (a build server, a muted container) is normal: the
/// failure is logged once and the game runs on with audio off.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    public bool IsOpen { get; private set; }

    /// <summary>Tries to open the default device; false (logged once) when none can be opened.</summary>
    public bool Open()
    {
        if (IsOpen)
        {
            return true;
        }
        // The audio layer's and ALSA's own lines about a missing device are held back: the one
        // line below says the same.
        var alsa = AlsaMessages.Quiet();
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            IsOpen = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsOpen = false;
        }
        finally
        {
            // Back to the window's level: warnings and errors.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            alsa?.Dispose();
        }
        if (!IsOpen)
        {
            Logger.LogWarning("No audio device could be opened; audio is off.");
        }
        return IsOpen;
    }

    public void Dispose()
    {
        if (IsOpen)
        {
            RL.CloseAudioDevice();
            IsOpen = false;
        }
    }
}
