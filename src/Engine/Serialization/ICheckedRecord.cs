namespace Engine.Serialization;

/// <summary>
/// A plain record that can tell when what a file gave it does not hang together (a chosen index
/// past the end of its list). Asked once its fields are set from the file, when the objects are
/// made; its answer becomes an error of the file and the record's line.
/// </summary>
public interface ICheckedRecord
{
    /// <summary>What is wrong with the record, or null when nothing is.</summary>
    string? Problem();
}
