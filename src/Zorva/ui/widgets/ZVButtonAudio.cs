using Zorva.Engine;

namespace Zorva;

/// <summary>The name of the sound a button plays; scripts read it and play it.</summary>
public sealed class ZVButtonAudio : Component
{
    public string m_audioName = string.Empty;

    public void SetAudioName(string name) => m_audioName = name ?? string.Empty;

    public string GetAudioName() => m_audioName;
}
