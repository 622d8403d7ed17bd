using System.Text;

namespace Morvane.Engine;

/// <summary>
/// A problem found in a scene or template file: the file, the place (line and byte position, both from 1, when the
/// text itself is at fault; otherwise the JSON path), and for problems inside an object its path and component.
/// </summary>
public sealed class SceneFileError
{
    public SceneFileError(string file, string message, string path = "", int line = 0, int position = 0, string? objectPath = null, string? component = null)
    {
        File = file; Message = message; Path = path; Line = line; Position = position; ObjectPath = objectPath; Component = component;
    }

    public string File { get; }
    /// <summary>Line from 1; 0 when not known.</summary>
    public int Line { get; }
    /// <summary>Byte position in the line from 1; 0 when not known.</summary>
    public int Position { get; }
    /// <summary>JSON path of the value at fault, such as objects[2].components[1].settings.Value.</summary>
    public string Path { get; }
    /// <summary>Names from the root to the object, joined with '/'.</summary>
    public string? ObjectPath { get; }
    /// <summary>Type name of the component at fault.</summary>
    public string? Component { get; }
    public string Message { get; }

    public override string ToString()
    {
        var sb = new StringBuilder(File.Length == 0 ? "(no file)" : File);
        if (Line > 0) sb.Append(" line ").Append(Line).Append(", position ").Append(Position);
        if (Path.Length > 0) sb.Append(" at ").Append(Path);
        if (ObjectPath is not null) sb.Append(", object \"").Append(ObjectPath).Append('"');
        if (Component is not null) sb.Append(", component ").Append(Component);
        return sb.Append(": ").Append(Message).ToString();
    }
}

/// <summary>A scene or template file that cannot be used at all (bad JSON, wrong shape); nothing was built from it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(SceneFileError error) : base(error.ToString()) { Error = error; }

    public SceneFileError Error { get; }
    public string File => Error.File;
    public int Line => Error.Line;
    public int Position => Error.Position;
    public string Path => Error.Path;
}

/// <summary>What reading a file built: its root objects, and the problems that were skipped over.</summary>
public sealed class SceneReadResult
{
    internal SceneReadResult(IReadOnlyList<GameObject> roots, IReadOnlyList<SceneFileError> errors) { Roots = roots; Errors = errors; }

    public IReadOnlyList<GameObject> Roots { get; }
    public IReadOnlyList<SceneFileError> Errors { get; }
    public bool HasErrors => Errors.Count > 0;
}
