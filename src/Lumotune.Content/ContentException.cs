namespace Lumotune.Content;

/// <summary>One problem in content: the file it is in, the field (a JSON path, or empty for the whole file) and what is wrong.</summary>
public sealed record ContentError(string File, string Field, string Message)
{
    public override string ToString() =>
        string.IsNullOrEmpty(Field) ? $"{File}: {Message}" : $"{File}: \"{Field}\": {Message}";
}

/// <summary>Content that cannot be used, with every problem found; its message lists them one per line.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors, Exception? inner = null)
        : base(string.Join(Environment.NewLine, errors), inner)
    {
        Errors = errors;
    }

    public ContentException(ContentError error, Exception? inner = null)
        : this([error], inner)
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }
}
