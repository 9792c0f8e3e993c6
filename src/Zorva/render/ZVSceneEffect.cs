using Zorva.Engine;

namespace Zorva;

/// <summary>
/// A scene effect that starts on its own or when its trigger name is sent, and with
/// <see cref="EftPlayType.Time"/> shows its root node <see cref="times"/> times for
/// <see cref="timeLength"/> seconds each, hidden for <see cref="intervalLength"/> between.
/// </summary>
public sealed class ZVSceneEffect : Behaviour
{
    public static string SceneEffectTag = "SceneEffect";

    public Transform? rootNode;
    public EftStartType startType;
    public string triggerMsg = string.Empty;
    public EftPlayType playType;
    public float timeLength = 5f;
    public int times = 1;
    public float intervalLength = 0.2f;
    public bool timeUnscaled;
    internal EftPlayState playState;
    internal float duration;
    internal int count;
    private bool ready;

    public EftPlayState PlayState => playState;

    /// <summary>Plays finished since the last trigger.</summary>
    public int Count => count;

    /// <summary>Starts the effect when <paramref name="msg"/> is its trigger name.</summary>
    public void Trigger(string msg)
    {
        if (string.IsNullOrEmpty(msg))
        {
            return;
        }
        if (string.IsNullOrEmpty(triggerMsg))
        {
            Logger.Log("triggerMsg Is Null! " + Name);
        }
        if (msg == triggerMsg)
        {
            StartPlay();
        }
    }

    /// <summary>Sends the trigger name to every scene effect on an object tagged as one.</summary>
    public static void SendTriggerMessage(string msg)
    {
        var tagged = new List<SceneObject>();
        ZVApplication.World.FindAllWithTag(SceneEffectTag, tagged);
        foreach (var obj in tagged)
        {
            if (obj.GetComponent<ZVSceneEffect>() is { } effect)
            {
                effect.Trigger(msg);
            }
        }
    }

    protected override void OnStart()
    {
        if (rootNode is not { IsDestroyed: false })
        {
            rootNode = Transform.Find("RootNode");
        }
        if (rootNode is null)
        {
            Logger.LogError("RootNode Is Null! effect:" + Name);
            return;
        }
        ready = true;
        if (startType == EftStartType.AutoStart)
        {
            StartPlay();
        }
        else
        {
            StopPlay(false);
        }
    }

    protected override void OnUpdate()
    {
        if (!ready || playState == EftPlayState.Prepare || playType != EftPlayType.Time)
        {
            return;
        }
        duration += timeUnscaled ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        if (playState == EftPlayState.Playing && duration >= timeLength)
        {
            count++;
            StopPlay(count < times);
        }
        else if (playState == EftPlayState.Interval && duration >= intervalLength)
        {
            StartPlay();
        }
    }

    private void StartPlay()
    {
        if (!ready)
        {
            return;
        }
        duration = 0f;
        if (playState != EftPlayState.Playing)
        {
            rootNode!.SceneObject.SetActive(true);
            playState = EftPlayState.Playing;
        }
    }

    private void StopPlay(bool isPause)
    {
        duration = 0f;
        rootNode?.SceneObject.SetActive(false);
        if (isPause)
        {
            playState = EftPlayState.Interval;
        }
        else
        {
            playState = EftPlayState.Prepare;
            count = 0;
        }
    }
}
