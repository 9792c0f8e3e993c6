/*
 * Loads one GIF on the first attach and shows its frames on every listed image. The path runs from
 * AttachImage through Load to SetBytesAndPlay; OnUpdate then pumps the decoding, OnFrameDecoded
 * shows the first frame, and further updates advance CurrentIndex and call SetDisplay. With
 * OptimizeMemoryUsage, each frame is copied into one display texture with one sprite; otherwise
 * each frame texture gets its own cached sprite. Init must run before the first attach, as it
 * resets the load flag and the countdown.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Gif;
using Zorva.Engine.UI;

namespace Zorva;

/// <summary>
/// One decoded GIF shared by every image that shows it: it loads the file once, times the frames
/// and hands every attached image the current frame as a sprite. Without images it counts down
/// <see cref="LastTime"/> (the manager removes it at zero).
/// </summary>
public sealed class GifPlayerLsp : GifPlayer
{
    private readonly List<ImageAndCallback> _destinationImages = [];
    private Texture? _displayTexture2D;
    private Sprite? _displaySprite;
    private float _lastTime;
    private string _gifKey = string.Empty;
    /// <summary>
    /// Set by the first attach and reset only in Init, so further images join the running GIF
    /// without loading the file again.
    /// </summary>
    private bool _hasLoad;
    private bool firstFrameShown;
    /// <summary>
    /// Sprites by frame texture, used when OptimizeMemoryUsage is off; Clear destroys them.
    /// </summary>
    private readonly Dictionary<Texture, Sprite> frameSprites = [];

    public bool IsDestinationEmpty => _destinationImages.Count == 0;

    public string GifKey
    {
        get => _gifKey;
        set => _gifKey = value ?? string.Empty;
    }

    public float LastTime
    {
        get => _lastTime;
        set => _lastTime = value;
    }

    public List<ImageAndCallback> DestinationImages => _destinationImages;

    public void Init()
    {
        State = GifState.None;
        DisplayKind = GifDisplayKind.Image;
        _lastTime = GifManager._CACHE_TIME_;
        _hasLoad = false;
    }

    public void AttachImage(Image image, string gifPath, Callback? onReady, Callback? onFinish)
    {
        // Refilled before the duplicate check, so even a repeated attach renews the countdown. The
        // repeated image keeps its first callbacks.
        _lastTime = GifManager._CACHE_TIME_;
        if (image is null || _destinationImages.Exists(e => ReferenceEquals(e.image, image)))
        {
            return;
        }
        // The image gets no sprite here; it receives one at the next SetDisplay, when a frame is
        // decoded first or the animation steps.
        _destinationImages.Add(new ImageAndCallback { image = image, OnReady = onReady, OnFinish = onFinish });
        if (!_hasLoad)
        {
            Load(gifPath);
            _hasLoad = true;
        }
        Logger.Log(_gifKey + " count: " + _destinationImages.Count);
    }

    public void RemoveImage(Image image)
    {
        var at = _destinationImages.FindIndex(e => ReferenceEquals(e.image, image));
        if (at >= 0)
        {
            // Takes the sprite off the widget and drops its callbacks before the entry goes. Once
            // the list is empty, the manager's countdown starts.
            _destinationImages[at].Clear();
            _destinationImages.RemoveAt(at);
        }
        Logger.Log(_gifKey + " after remove count: " + _destinationImages.Count);
    }

    public void Load(string gifPath)
    {
        Clear(true, true);
        LoadPath = gifPath;
        State = GifState.Loading;
        DownloadManager.Instance.LoadFileAsync<byte[]>(gifPath, (_, ok, bytes) =>
        {
            // The answer arrives later, so it is used only if the player still lives and LoadPath
            // is unchanged. If Load was called with another path meanwhile, the older bytes are
            // dropped.
            if (ok == 1 && bytes is not null && !IsDestroyed && LoadPath == gifPath)
            {
                SetBytesAndPlay(bytes);
            }
        });
    }

    public override void PlayFrames(List<Texture> frames, float fps, bool isCustomRatio, int customWidth, int customHeight, bool optimizeMemoryUsage)
    {
        base.PlayFrames(frames, fps, isCustomRatio, customWidth, customHeight, optimizeMemoryUsage);
        DisplayKind = GifDisplayKind.Image;
        // Shows frame 0 at once instead of waiting for the next step in OnUpdate.
        SetDisplay(0, false);
    }

    /// <summary>For scripts: plays frames made elsewhere.</summary>
    public void Play(List<Texture> frames, float fps, bool isCustomRatio, int customWidth, int customHeight, bool optimizeMemoryUsage) =>
        PlayFrames(frames, fps, isCustomRatio, customWidth, customHeight, optimizeMemoryUsage);

    public override void Clear(bool clearBytes, bool clearCallbacks)
    {
        // The second test covers a display texture left over after OptimizeMemoryUsage was
        // switched off. The texture and the sprite made from it go together.
        if (OptimizeMemoryUsage || _displayTexture2D is not null)
        {
            _displayTexture2D?.Destroy();
            _displayTexture2D = null;
            _displaySprite?.Destroy();
            _displaySprite = null;
        }
        foreach (var sprite in frameSprites.Values)
        {
            sprite.Destroy();
        }
        frameSprites.Clear();
        // Lets OnFrameDecoded present the first frame of the next GIF.
        firstFrameShown = false;
        base.Clear(clearBytes, clearCallbacks);
    }

    public void Dispose()
    {
        // Tags are marked while the list still names the images; a marked tag skips
        // GifManager.Stop when its image is destroyed.
        foreach (var entry in _destinationImages)
        {
            if (EngineObject.IsAlive(entry.image) && entry.image!.GetComponent<GifLspTag>() is { } tag)
            {
                tag.Dispose();
            }
        }
        _destinationImages.Clear();
        Clear(true, true);
    }

    protected override void OnFrameDecoded(int index, Texture frame)
    {
        // Only the first decoded frame is shown from here; OnUpdate presents the later ones.
        if (firstFrameShown)
        {
            return;
        }
        firstFrameShown = true;
        DisplayKind = GifDisplayKind.Image;
        foreach (var entry in _destinationImages)
        {
            if (EngineObject.IsAlive(entry.image))
            {
                // Ready callbacks run before the first sprite is assigned. SetDisplay calls Ready
                // again, which does nothing for these entries because the callback has been
                // cleared.
                entry.Ready();
            }
        }
        SetDisplay(0, false);
    }

    protected override void OnUpdate()
    {
        // Stands before the state check, so decoding is pumped in states other than Playing too.
        PumpDecoding();
        if (State != GifState.Playing || DisplayKind != GifDisplayKind.Image || Frames.Count == 0)
        {
            return;
        }
        var now = Now;
        var interval = FrameInterval;
        // How late the frame is, capped at one interval. With interval 0.1, speed 1 and a frame
        // due at 2.00, an update at 2.03 gives 0.03 and sets the next frame for 2.10, keeping the
        // rhythm. After a stall until 2.50, the cap gives 0.1 and the next frame is due at 2.50,
        // so the backlog is not replayed.
        var m = Math.Min(now - NextFrameTime, interval);
        // Negative means the frame is not due yet; written this way, the test also returns on NaN.
        if (!(m >= 0))
        {
            return;
        }
        var prev = CurrentIndex;
        if (prev < Frames.Count - 1)
        {
            CurrentIndex = prev + 1;
        }
        else
        {
            OnLoopEnd?.Invoke();
            CurrentIndex = 0;
        }
        // The floor of 0.01 prevents division by zero: speed 0 stretches an interval of 0.1 to 10
        // seconds.
        NextFrameTime = now + (FrameInterval / Math.Max(0.01f, PlaybackSpeed)) - m;
        // Checked again because an OnLoopEnd handler may have changed Frames.
        if (CurrentIndex >= 0 && CurrentIndex < Frames.Count)
        {
            OnFrameShown?.Invoke(Frames[CurrentIndex]);
            // The flag is true on the wrap from the last frame to 0, so with 3 frames the finish
            // callbacks run when prev is 2.
            SetDisplay(CurrentIndex, prev >= Frames.Count - 1);
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    private void SetDisplay(int frameIndex, bool isPlayFinish)
    {
        if (frameIndex < 0 || frameIndex >= Frames.Count)
        {
            return;
        }
        if (OptimizeMemoryUsage)
        {
            var frame = Frames[frameIndex];
            // The display texture is reused while the frame size stays the same; another size
            // rebuilds it together with its sprite.
            if (_displayTexture2D is null || _displayTexture2D.IsDestroyed || _displayTexture2D.Width != frame.Width || _displayTexture2D.Height != frame.Height)
            {
                _displayTexture2D?.Destroy();
                _displaySprite?.Destroy();
                _displayTexture2D = new Texture(LoadPath + "#display", frame.Width, frame.Height);
                _displaySprite = MakeSprite(_displayTexture2D);
            }
            // Copied before the check for images, so the display texture follows the animation
            // even when nobody shows it.
            CopyFrameInto(frameIndex, _displayTexture2D);
        }
        if (_destinationImages.Count == 0)
        {
            return;
        }
        var sprite = OptimizeMemoryUsage ? _displaySprite : SpriteOf(CurrentIndex);
        for (var i = 0; i < _destinationImages.Count; i++)
        {
            var entry = _destinationImages[i];
            if (!EngineObject.IsAlive(entry.image))
            {
                _destinationImages.RemoveAt(i);
                // Stepping back keeps the entry that slid into this place from being skipped.
                i--;
                continue;
            }
            if (isPlayFinish)
            {
                entry.Finish();
            }
            entry.image!.Sprite = sprite;
            entry.Ready();
        }
    }

    private Sprite? SpriteOf(int index)
    {
        if (index < 0 || index >= Frames.Count)
        {
            return null;
        }
        var texture = Frames[index];
        // Looked up by texture, so each frame's sprite is made on first use and reused in later
        // loops.
        if (!frameSprites.TryGetValue(texture, out var sprite) || sprite.IsDestroyed)
        {
            if (frameSprites.Count > Frames.Count)
            {
                frameSprites.Clear();
            }
            sprite = MakeSprite(texture);
            frameSprites[texture] = sprite;
        }
        return sprite;
    }

    private static Sprite MakeSprite(Texture texture) =>
        new(texture.Name, texture, new PixelRect(0, 0, texture.Width, texture.Height), Vector4.Zero, new Vector2(0.5f, 0.5f), 100f);

    /// <summary>One attached image and the script's two callbacks for it.</summary>
    public sealed class ImageAndCallback
    {
        public Image? image;
        public Callback? OnReady;
        public Callback? OnFinish;

        /// <summary>Takes the sprite off the image and forgets the image and both callbacks.</summary>
        public void Clear()
        {
            if (EngineObject.IsAlive(image))
            {
                image!.Sprite = null;
            }
            image = null;
            OnReady = null;
            OnFinish = null;
        }

        /// <summary>Calls the ready callback once.</summary>
        public void Ready()
        {
            var ready = OnReady;
            // Cleared before the call, so a callback that leads back here cannot run twice.
            OnReady = null;
            ready?.Invoke();
        }

        /// <summary>
        /// Unlike the ready callback, this one is kept and runs at the end of each loop.
        /// </summary>
        public void Finish() => OnFinish?.Invoke();
    }
}
