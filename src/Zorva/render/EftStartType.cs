namespace Zorva;

/// <summary>How a scene effect starts: on its own, or when its trigger name is sent.</summary>
public enum EftStartType
{
    AutoStart = 0,
    MsgTrigger = 1,
}
