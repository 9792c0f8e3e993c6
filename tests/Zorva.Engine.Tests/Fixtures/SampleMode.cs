/*
 * Gives SampleBehaviour an enum field; Slow is the default.
 */
namespace Zorva.Engine.Tests;

public enum SampleMode
{
    Slow,
    Fast,
}
