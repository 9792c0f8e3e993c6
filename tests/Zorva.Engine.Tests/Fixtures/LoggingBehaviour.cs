/*
 * Test component that turns engine callbacks into "name.callback" lines, so a test can compare the
 * exact order of calls. The log is taken when the component is constructed, so CallLog.Begin must
 * run earlier on the same thread.
 */
namespace Zorva.Engine.Tests;

/// <summary>Writes every callback to a log, and runs an optional action inside its update.</summary>
public class LoggingBehaviour : Behaviour
{
    [NotAuthored]
    public CallLog? Log { get; set; } = CallLog.Current;

    [NotAuthored]
    public Action<LoggingBehaviour>? OnUpdateAction { get; set; }

    protected override void OnCreate() => Write("OnCreate");

    protected override void OnStart() => Write("OnStart");

    protected override void OnUpdate()
    {
        Write("OnUpdate");
        // Cleared before the call, so the action runs once and may set a new action for the next
        // update.
        var action = OnUpdateAction;
        OnUpdateAction = null;
        action?.Invoke(this);
    }

    protected override void OnLateUpdate() => Write("OnLateUpdate");

    protected override void OnFixedUpdate() => Write("OnFixedUpdate");

    protected override void OnEnable() => Write("OnEnable");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    protected override void OnApplicationPause(bool paused) => Write($"OnApplicationPause({paused})");

    protected override void OnApplicationFocus(bool focused) => Write($"OnApplicationFocus({focused})");

    /// <summary>
    /// With no log set, callbacks are silently dropped.
    /// </summary>
    private void Write(string callback) => Log?.Add($"{Name}.{callback}");
}
