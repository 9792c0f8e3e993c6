namespace Zorva;

/// <summary>A connection event waiting for the main thread: type 1 connected, type 0 closed or failed.</summary>
public struct ZVSocketEvent
{
    public int type;

    public int code;

    public string msg;

    public ZVSocketEvent(int type, int code, string msg)
    {
        this.type = type;
        this.code = code;
        this.msg = msg;
    }
}
