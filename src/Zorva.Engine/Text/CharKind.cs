namespace Zorva.Engine.Text;

internal enum CharKind : byte
{
    /// <summary>Drawn as written.</summary>
    Text,

    /// <summary>Part of a markup tag: an empty quad that takes no room.</summary>
    Markup,

    /// <summary>The first character of a quad tag: a blank quad of the tag's size.</summary>
    Quad,
}
