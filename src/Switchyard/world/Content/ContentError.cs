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
