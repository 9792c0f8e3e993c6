namespace Zorva.Engine;

/// <summary>Carries a <see cref="ContentError"/> out of the readers; caught where a load is reported.</summary>
internal sealed class ContentException(ContentError error) : Exception(error.ToString())
{
    public ContentError Error { get; } = error;
}
