/*
 * Keeps one GifPlayerLsp per GIF key in LspDic and connects image widgets to them. Play detaches
 * the image from its earlier player, finds or creates the player for the new key, writes that key
 * into the image's GifLspTag and attaches the image. Stop reads the key back from the tag to find
 * the player. OnUpdate counts down players without images, removes the expired ones and now and
 * then asks for an asset unload.
 */
using Zorva.Engine;
using Zorva.Engine.Gif;
using Zorva.Engine.UI;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Shows animated GIFs in image widgets: one shared player per file (by GIF key), attached to any
/// number of images. A player without images for <see cref="_CACHE_TIME_"/> seconds is removed;
/// every <see cref="UNLOAD_COUNT_NUMBER"/> removals the assets nothing uses are unloaded.
/// </summary>
public sealed class GifManager : MonoSingleton<GifManager>
{
    /// <summary>Seconds a player without images survives.</summary>
    public const int _CACHE_TIME_ = 300;

    /// <summary>Removed players between two asset unloads.</summary>
    public static int UNLOAD_COUNT_NUMBER = 5;

    /// <summary>
    /// GetLsp reads these settings when it creates a player, so a later change leaves existing
    /// players as they are. The decoder, target frame number and picking method are passed on only
    /// when m_DecodeMode is not Normal.
    /// </summary>
    public GifDecoderKind m_Decoder = GifDecoderKind.QueuedThread;
    public GifDecodeMode m_DecodeMode = GifDecodeMode.Normal;
    public GifFramePicking m_FramePickingMethod = GifFramePicking.ContinuousFromBeginning;
    public int m_TargetDecodeFrameNum = -1;
    public bool m_OptimizeMemoryUsage = true;
    public Dictionary<string, GifPlayerLsp> LspDic = [];

    /// <summary>
    /// Filled while OnUpdate walks LspDic and emptied after the removals, so the dictionary is not
    /// changed during the walk.
    /// </summary>
    private readonly List<string> tmpRemoves = [];
    private int curCountNum;

    /// <summary>Asset unloads asked for so far (every fifth removal by default).</summary>
    [LuaHidden]
    public int UnloadRequests { get; private set; }

    /// <summary>The manager when it exists, without creating it (for images going away).</summary>
    internal static GifManager? Current => mInstance is { IsDestroyed: false } m ? m : null;

    /// <summary>The file path without slashes or backslashes, lower-cased.</summary>
    public static string GifKeyOf(string gifPath) =>
        (gifPath ?? string.Empty).Replace("\\", string.Empty, StringComparison.Ordinal).Replace("/", string.Empty, StringComparison.Ordinal).ToLowerInvariant();

    public void Play(string gifPath, Image? image, LuaFunction? onReady, LuaFunction? onFinish) =>
        Play(gifPath, image, Wrap(onReady, "GifManager onReady"), Wrap(onFinish, "GifManager onFinish"));

    [LuaHidden]
    public void Play(string gifPath, Image? image, Callback? onReady, Callback? onFinish)
    {
        if (!EngineObject.IsAlive(image))
        {
            return;
        }
        // "UI/Gif/A.gif" and "uigif\a.gif" both give the key "uigifa.gif" and share one player,
        // which loads the path of its first attach.
        var key = GifKeyOf(gifPath);
        // Must come before the tag gets its new key, because Stop finds the old player through the
        // old key. It also lets a replay of the same GIF take new callbacks, since AttachImage
        // ignores an image it already lists.
        Stop(image);
        var player = GetLsp(key, true)!;
        var tag = image!.GetComponent<GifLspTag>() ?? image.SceneObject.AddComponent<GifLspTag>();
        tag._gifKey = key;
        // An earlier player's Dispose may have set this flag; while it is set, the tag would not
        // detach the image on destruction.
        tag._hasDisposed = false;
        player.AttachImage(image, gifPath, onReady is null ? null : () => onReady(), onFinish is null ? null : () => onFinish());
    }

    public void Stop(Image? image)
    {
        if (EngineObject.IsAlive(image) && image!.GetComponent<GifLspTag>() is { } tag && LspDic.TryGetValue(tag._gifKey, out var player))
        {
            player.RemoveImage(image);
        }
    }

    public GifPlayerLsp? GetLsp(string gifKey, bool newOneIfNull = false)
    {
        gifKey ??= string.Empty;
        // A destroyed player counts as missing, and a newly created one takes over its entry.
        if (LspDic.TryGetValue(gifKey, out var player) && !player.IsDestroyed)
        {
            return player;
        }
        if (!newOneIfNull)
        {
            return null;
        }
        var obj = World.CreateObject("[LSP]");
        obj.Transform.SetParent(Transform, false);
        player = obj.AddComponent<GifPlayerLsp>();
        player.GifKey = gifKey;
        // Fills the countdown; at zero, a player fetched without an image would be removed on the
        // next OnUpdate.
        player.Init();
        if (m_DecodeMode == GifDecodeMode.Normal)
        {
            player.ResetDecodeSettings();
            player.OptimizeMemoryUsage = m_OptimizeMemoryUsage;
        }
        else
        {
            player.SetAdvancedDecodeSettings(m_Decoder, m_TargetDecodeFrameNum, m_FramePickingMethod, m_OptimizeMemoryUsage);
        }
        LspDic[gifKey] = player;
        return player;
    }

    public override void Restart()
    {
    }

    public override void Dispose()
    {
        // Each player marks its images' tags as disposed, so those images do not call Stop when
        // they are destroyed later.
        foreach (var player in LspDic.Values)
        {
            player.Dispose();
        }
        LspDic.Clear();
    }

    protected override void OnUpdate()
    {
        if (LspDic.Count == 0)
        {
            return;
        }
        var dt = World.Time.DeltaTime;
        foreach (var (key, player) in LspDic)
        {
            if (player.IsDestinationEmpty)
            {
                // Time runs only while no image is attached, and AttachImage refills it. From 300
                // seconds with steps of 0.5, the player goes on the 600th step.
                player.LastTime -= dt;
                if (player.LastTime <= 0)
                {
                    tmpRemoves.Add(key);
                }
            }
        }
        if (tmpRemoves.Count == 0)
        {
            return;
        }
        foreach (var key in tmpRemoves)
        {
            if (LspDic.Remove(key, out var player))
            {
                player.Clear(true, true);
                World.Destroy(player.SceneObject);
            }
        }
        curCountNum += tmpRemoves.Count;
        tmpRemoves.Clear();
        // The surplus is not carried over: with a limit of 5, removals of 3 and then 4 reach 7,
        // ask for one unload and restart from 0.
        if (curCountNum >= UNLOAD_COUNT_NUMBER)
        {
            UnloadRequests++;
            ResourceManager.UnloadUnusedAssets();
            curCountNum = 0;
        }
    }

    protected override void OnDestroy() => Dispose();

    private static Callback? Wrap(LuaFunction? function, string what)
    {
        if (function is null)
        {
            return null;
        }
        return () =>
        {
            // Checked when the callback fires, not when it is wrapped, because the script function
            // may be gone by the time the GIF has loaded.
            if (function.IsAlive)
            {
                var result = function.Call();
                if (!result.Success)
                {
                    LuaCallGuard.Report(what, result);
                }
            }
        };
    }
}
