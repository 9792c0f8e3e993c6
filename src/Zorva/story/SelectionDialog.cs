using Zorva.Engine.BehaviourTrees;

namespace Zorva;

/// <summary>
/// Shows a two-option choice and runs until one is chosen, writing 1 or 2 to
/// <see cref="SelectionValue"/> (0 while open). Fails when the presenter raised an error.
/// </summary>
public sealed class SelectionDialog : ActionTask
{
    public SharedInt SelectionValue = new();
    public int titleText;
    public int selection1Text;
    public int selection2Text;
    public bool hasSelected;

    private readonly Callback<int> chosen;
    private bool failed;

    public SelectionDialog() => chosen = Choose;

    public override void OnStart()
    {
        Logger.WriteConsole(LogSeverity.Info, "SelectionDialog OnStart");
        hasSelected = false;
        SelectionValue.Value = 0;
        failed = !ZVBehaviorManager.Instance.SelectionDialog(titleText, selection1Text, selection2Text, chosen, this);
    }

    public override TaskResult OnUpdate() =>
        failed ? TaskResult.Failure : hasSelected ? TaskResult.Success : TaskResult.Running;

    public override void OnEnd() => Logger.WriteConsole(LogSeverity.Info, "SelectionDialog OnEnd");

    public override void OnReset()
    {
    }

    private void Choose(int choose)
    {
        hasSelected = true;
        SelectionValue.Value = choose;
    }
}
