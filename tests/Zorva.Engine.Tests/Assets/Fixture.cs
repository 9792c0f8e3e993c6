/*
 * Reads a fixture file from Assets/Fixtures beside the test binaries.
 */
namespace Zorva.Engine.Tests.Assets;

public static class Fixture
{
    public static byte[] Read(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));
}
