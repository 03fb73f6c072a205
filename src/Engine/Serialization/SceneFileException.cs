namespace Engine.Serialization;

/// <summary>
/// A scene or template file that cannot be read. The message names the file (relative to the
/// content root), the line and what was expected: "Cenas/X/X.scene.yaml:41: field 'snapAngle' expects a number, found "ten"".
/// </summary>
public sealed class SceneFileException(string file, int line, string problem, Exception? inner = null)
    : Exception($"{file}:{line}: {problem}", inner)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
