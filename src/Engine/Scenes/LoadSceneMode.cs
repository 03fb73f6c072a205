namespace Engine.Scenes;

/// <summary>How a loaded scene joins the others.</summary>
public enum LoadSceneMode
{
    /// <summary>The scene replaces every loaded scene when it becomes active.</summary>
    Single,

    /// <summary>The scene is added beside the loaded scenes.</summary>
    Additive,
}
