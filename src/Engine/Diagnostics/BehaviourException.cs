namespace Engine.Diagnostics;

/// <summary>A hook or routine failed while the world was set to rethrow failures.</summary>
public sealed class BehaviourException(string message, Exception inner) : Exception(message, inner);
