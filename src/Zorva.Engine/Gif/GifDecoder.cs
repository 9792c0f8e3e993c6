using StbImageSharp;

namespace Zorva.Engine.Gif;

/// <summary>
/// Decodes an animated GIF into whole frames with their delays, keeping the frames the settings
/// pick. The pixels held at once are bounded (<see cref="EngineLimits.GifMaxDecodedPixels"/>);
/// damaged data or a file over the bound throws <see cref="InvalidDataException"/>.
/// </summary>
public static class GifDecoder
{
    /// <summary>Files that ask for no delay (or next to none) show each frame this long, as viewers do.</summary>
    public const float DefaultDelaySeconds = 0.1f;

    public static bool IsGif(ReadOnlySpan<byte> data) =>
        data.Length >= 6 && (data[..6].SequenceEqual("GIF89a"u8) || data[..6].SequenceEqual("GIF87a"u8));

    /// <summary>The kept frames, decoded lazily one by one (all at once for an even spread, which needs the count).</summary>
    public static IEnumerable<GifDecodedFrame> Decode(string name, byte[] bytes, GifDecodeSettings settings, long maxPixels)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsGif(bytes))
        {
            throw new InvalidDataException($"'{name}' is not a GIF file");
        }
        if (!EndsWithTrailer(bytes))
        {
            // The frame decoder pads a cut-off frame silently; a file without its end is refused whole.
            throw new InvalidDataException($"GIF '{name}' is truncated ({bytes.Length} bytes, no end marker)");
        }
        var all = Raw(name, bytes, maxPixels);
        if (settings.Mode == GifDecodeMode.Normal)
        {
            return all;
        }
        var target = settings.TargetFrameCount;
        return settings.Picking switch
        {
            GifFramePicking.ContinuousFromBeginning => target > 0 ? all.Take(target) : all,
            GifFramePicking.AverageInterval => Spread([.. all], target),
            GifFramePicking.OneHalf => EveryNth(all, 2, target),
            GifFramePicking.OneThird => EveryNth(all, 3, target),
            _ => EveryNth(all, 4, target),
        };
    }

    /// <summary>The last byte other than padding zeros is the trailer 0x3B.</summary>
    private static bool EndsWithTrailer(byte[] bytes)
    {
        var end = bytes.Length - 1;
        while (end > 6 && bytes[end] == 0)
        {
            end--;
        }
        return bytes[end] == 0x3B;
    }

    private static IEnumerable<GifDecodedFrame> Raw(string name, byte[] bytes, long maxPixels)
    {
        var stream = new MemoryStream(bytes, writable: false);
        IEnumerator<AnimatedFrameResult> frames;
        try
        {
            frames = ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha).GetEnumerator();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"GIF '{name}' cannot be decoded: {e.Message}", e);
        }
        using (frames)
        {
            long pixels = 0;
            var count = 0;
            while (true)
            {
                AnimatedFrameResult frame;
                try
                {
                    if (!frames.MoveNext())
                    {
                        break;
                    }
                    frame = frames.Current;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidDataException($"GIF '{name}' is damaged after {count} frames: {e.Message}", e);
                }
                if (frame.Width <= 0 || frame.Height <= 0 || frame.Data is null || frame.Data.Length < frame.Width * frame.Height * 4)
                {
                    throw new InvalidDataException($"GIF '{name}' has a bad frame {count}");
                }
                pixels += (long)frame.Width * frame.Height;
                if (pixels > maxPixels)
                {
                    throw new InvalidDataException($"GIF '{name}' decodes to more than {maxPixels} pixels (EngineLimits.GifMaxDecodedPixels)");
                }
                count++;
                var delay = frame.DelayInMs > 10 ? frame.DelayInMs / 1000f : DefaultDelaySeconds;
                // The decoder draws every frame into one canvas it reuses; each frame keeps its own copy.
                yield return new GifDecodedFrame(frame.Width, frame.Height, frame.Data.AsSpan(0, frame.Width * frame.Height * 4).ToArray(), delay);
            }
            if (count == 0)
            {
                throw new InvalidDataException($"GIF '{name}' holds no frames");
            }
        }
    }

    private static IEnumerable<GifDecodedFrame> EveryNth(IEnumerable<GifDecodedFrame> all, int n, int target)
    {
        GifDecodedFrame? kept = null;
        var delay = 0f;
        var index = 0;
        var emitted = 0;
        foreach (var frame in all)
        {
            if (index++ % n == 0)
            {
                if (kept is not null)
                {
                    yield return kept with { DelaySeconds = delay };
                    if (++emitted == target)
                    {
                        yield break;
                    }
                }
                kept = frame;
                delay = 0;
            }
            delay += frame.DelaySeconds;
        }
        if (kept is not null)
        {
            yield return kept with { DelaySeconds = delay };
        }
    }

    private static IEnumerable<GifDecodedFrame> Spread(List<GifDecodedFrame> all, int target)
    {
        if (target <= 0 || target >= all.Count)
        {
            return all;
        }
        var picked = new List<GifDecodedFrame>(target);
        for (var i = 0; i < target; i++)
        {
            var from = (int)((long)i * all.Count / target);
            var to = (int)((long)(i + 1) * all.Count / target);
            var delay = 0f;
            for (var j = from; j < to; j++)
            {
                delay += all[j].DelaySeconds;
            }
            picked.Add(all[from] with { DelaySeconds = delay });
        }
        return picked;
    }
}
