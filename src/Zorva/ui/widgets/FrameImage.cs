using System.Collections;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Plays <see cref="frames"/> on the image of its object, one every <see cref="interval"/>
/// seconds of game time, <see cref="loops"/> times (−1 for ever). A finished playback hides the
/// object and calls the script's completion.
/// </summary>
public sealed class FrameImage : Behaviour, IScriptLifetime
{
    public Image? image;
    [AuthoredField]
    public float interval = 0.033f;
    [AuthoredField]
    public int loops = -1;
    [AuthoredField]
    public bool autoPlay;
    [AuthoredField]
    public Sprite[] frames = [];
    internal bool isPlaying;
    internal LuaFunction? forLuaOnComplete;

    private Routine? routine;

    public bool IsPlaying => isPlaying;

    /// <summary>Starts playing from the first frame; a playback in progress ends without its completion.</summary>
    public void StartAni(LuaFunction? onComplete)
    {
        if (!SceneObject.ActiveSelf)
        {
            return;
        }
        if (!ReferenceEquals(onComplete, forLuaOnComplete))
        {
            LuaCallGuard.Release(ref forLuaOnComplete);
            forLuaOnComplete = onComplete;
            if (onComplete is not null)
            {
                onComplete.Owner = this;
            }
        }
        EndRoutine();
        SceneObject.SetActive(true);
        isPlaying = true;
        if (SceneObject.ActiveInHierarchy)
        {
            routine = StartRoutine(Play());
        }
    }

    /// <summary>Changes the number of passes, also for the playback in progress.</summary>
    public void SetLoops(int loops) => this.loops = loops;

    /// <summary>Ends the playback, hides the object and calls the completion once.</summary>
    public void StopAni()
    {
        EndRoutine();
        isPlaying = false;
        SceneObject.SetActive(false);
        var done = forLuaOnComplete;
        forLuaOnComplete = null;
        if (done is { IsAlive: true })
        {
            var result = done.Call();
            if (!result.Success)
            {
                LuaCallGuard.Report(nameof(FrameImage) + " err : ", result);
            }
        }
        done?.Dispose();
    }

    protected override void OnCreate() => image = GetComponent<Image>();

    protected override void OnEnable()
    {
        if (autoPlay)
        {
            StartAni(null);
        }
    }

    protected override void OnDestroy()
    {
        EndRoutine();
        LuaCallGuard.Release(ref forLuaOnComplete);
    }

    private void EndRoutine()
    {
        if (routine is not null)
        {
            StopRoutine(routine);
            routine = null;
        }
    }

    private IEnumerator Play()
    {
        var i = 0;
        var pass = 0;
        var n = frames?.Length ?? 0;
        while (isPlaying && n > 0)
        {
            if (i >= n)
            {
                i = 0;
                pass++;
            }
            if (loops > 0 && pass == loops)
            {
                routine = null;
                StopAni();
                yield break;
            }
            if (image is { IsDestroyed: false })
            {
                image.Sprite = frames![i];
            }
            i++;
            yield return new WaitSeconds(interval);
        }
        isPlaying = false;
        routine = null;
        Logger.WriteConsole(LogSeverity.Info, "PlayAni Finish " + i);
    }
}
