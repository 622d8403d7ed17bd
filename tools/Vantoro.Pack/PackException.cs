namespace Vantoro.Pack;

/// <summary>A problem with the game's source files: names the file so the author can fix it.</summary>
public sealed class PackException : Exception
{
    public PackException(string file, string message, Exception? inner = null)
        : base(file.Length == 0 ? message : $"{file}: {message}", inner)
    {
        File = file;
    }

    public string File { get; }
}
