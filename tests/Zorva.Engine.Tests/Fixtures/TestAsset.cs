/*
 * Bare named EngineObject for filling SampleBehaviour's asset fields.
 */
namespace Zorva.Engine.Tests;

public sealed class TestAsset : EngineObject
{
    public TestAsset(string name) => Name = name;
}
