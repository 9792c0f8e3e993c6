namespace Zorva.ContentBuilder;

/// <summary>Bad content: the message names the file and what is wrong with it.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message)
        : base(message)
    {
    }

    public ContentBuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
