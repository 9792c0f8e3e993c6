namespace Zorva.Engine.Assets;

/// <summary>
/// Every texture made in the process, held weakly so the list never keeps one alive. Dead
/// entries are swept when the list has doubled since the last sweep, so it stays in proportion
/// to the live textures.
/// </summary>
internal static class LoadedTextures
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<Texture>> Entries = [];
    private static int sweepAt = 64;

    public static void Add(Texture texture)
    {
        lock (Gate)
        {
            if (Entries.Count >= sweepAt)
            {
                Entries.RemoveAll(static w => !w.TryGetTarget(out var t) || t.IsDestroyed);
                sweepAt = Math.Max(64, Entries.Count * 2);
            }
            Entries.Add(new WeakReference<Texture>(texture));
        }
    }

    public static List<Texture> Snapshot()
    {
        var list = new List<Texture>();
        lock (Gate)
        {
            foreach (var w in Entries)
            {
                if (w.TryGetTarget(out var t) && !t.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }
}
