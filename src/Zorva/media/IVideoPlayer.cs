namespace Zorva;

/// <summary>What screens ask of a video player.</summary>
public interface IVideoPlayer
{
    void PreLoad(string fileName, bool autoPlay);

    void Play(string fileName);

    void SetLoop(bool isLoop, int iLoopPos = 0);

    void Pause();

    void Resume();

    void Stop();

    void Clear();
}
