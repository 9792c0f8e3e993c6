using System.Text;

namespace Zorva.Engine.Assets;

/// <summary>Raw bytes of a script, data table or text file; <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
}
