namespace Engine.Locale;

/// <summary>
/// A message catalogue that cannot be read. The message names the file (relative to the content
/// root), the line and what was expected: "Resources/Locale/en.po:12: a string without its closing quote".
/// </summary>
public sealed class CatalogueException(string file, int line, string problem, Exception? inner = null)
    : Exception($"{file}:{line}: {problem}", inner)
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
