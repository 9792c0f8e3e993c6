namespace Zorva.Engine;

/// <summary>The outcome of loading authored content: the value, or the error that stopped it.</summary>
public sealed class LoadResult<T> where T : class
{
    private LoadResult(T? value, ContentError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }

    public ContentError? Error { get; }

    public bool Succeeded => Error is null;

    public static LoadResult<T> Success(T value) => new(value, null);

    public static LoadResult<T> Failure(ContentError error) => new(null, error);
}
