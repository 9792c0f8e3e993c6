using Zorva.Engine;

namespace Zorva;

/// <summary>A component kept for scripts and templates that name it; it does nothing and nothing creates it.</summary>
public class ZVSocketClient : Behaviour
{
}
