using StbImageSharp;

namespace Zorva.Engine.Assets;

/// <summary>
/// An image in memory as 8-bit RGBA, rows from the top. A back end uploads it when it is first
/// drawn (keeping an <see cref="ITextureHandle"/>) and the upload is freed when the texture is destroyed.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        }
        var size = checked(width * height * 4);
        if (rgba is not null && rgba.Length != size)
        {
            throw new ArgumentException($"expected {size} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[size];
        LoadedTextures.Add(this);
    }

    /// <summary>Bytes the texture holds in memory (its RGBA pixels).</summary>
    public long MemorySize => Pixels.LongLength;

    /// <summary>The textures alive in the process, not destroyed, in creation order (for memory reports).</summary>
    public static List<Texture> Loaded() => LoadedTextures.Snapshot();

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width * Height * 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>Goes up each time the pixels are changed in place (a glyph atlas growing).</summary>
    public int PixelsVersion { get; private set; }

    /// <summary>Set by the back end on first draw.</summary>
    public ITextureHandle? Handle { get; set; }

    public void MarkPixelsChanged() => PixelsVersion++;

    /// <summary>
    /// Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> for anything else and
    /// <see cref="TextureSizeException"/> for an image whose header declares a side over
    /// <see cref="EngineLimits.MaxTextureSize"/> (checked before any pixel memory is taken).
    /// </summary>
    public static Texture Decode(string name, byte[] encoded, EngineLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        CheckSize(name, encoded, limits ?? EngineLimits.Default);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image '{name}' cannot be decoded: {e.Message}", e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"image '{name}' cannot be decoded");
        }
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Refuses an image whose declared size is over the limit, as a GPU refuses such a texture;
    /// an image whose size cannot be read is refused too, since its decoder would not know it either.
    /// </summary>
    public static void CheckSize(string name, byte[] encoded, EngineLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentNullException.ThrowIfNull(encoded);
        (long Width, long Height) size = ImageHeader.ReadSize(encoded) ?? ReadSize(encoded)
            ?? throw new InvalidDataException($"image '{name}' cannot be decoded: no image size in its header");
        if (size.Width > limits.MaxTextureSize || size.Height > limits.MaxTextureSize)
        {
            throw new TextureSizeException(
                $"image '{name}' is {size.Width}x{size.Height}, more than MaxTextureSize ({limits.MaxTextureSize}) per side");
        }
    }

    /// <summary>Reads only the size from PNG or JPEG bytes; null when they are not an image.</summary>
    public static (int Width, int Height)? ReadSize(byte[] encoded)
    {
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            var info = ImageInfo.FromStream(stream);
            return info is { } i && i.Width > 0 && i.Height > 0 ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    protected override void OnDestroyed()
    {
        var handle = Handle;
        Handle = null;
        handle?.Dispose();
    }
}
