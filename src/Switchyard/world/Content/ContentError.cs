namespace Switchyard.World.Content;

/// <summary>One problem found in the track content: the file, the object path inside it and what is wrong.</summary>
public sealed class ContentError
{
    public string File { get; }
    public string ObjectPath { get; }
    public string Message { get; }

    public ContentError(string file, string objectPath, string message)
    {
        File = file;
        ObjectPath = objectPath;
        Message = message;
    }

    public override string ToString() => ObjectPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {ObjectPath}: {Message}";
}

/// <summary>The content has errors: the game does not start on half-loaded content. <see cref="Errors"/> lists them all.</summary>
public sealed class ContentErrorsException : Exception
{
    public ContentErrorsException(IReadOnlyList<ContentError> errors)
        : base($"The game's content has {errors.Count} error(s):" + Environment.NewLine + string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<ContentError> Errors { get; }
}
