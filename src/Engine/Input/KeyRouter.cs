using Engine.Objects;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// Phase 4, for keys: who hears a key press. The selected object (a text input) takes every key;
/// otherwise the key-press handlers of the loaded scenes are offered it, the front-most first, until
/// one takes it. Front-most is last in the order things are drawn: the scenes in load order, each
/// scene's objects depth first. While a <see cref="KeyModal"/> is active, the front-most one's object
/// is all there is: the selection and the handlers outside it hear nothing.
/// </summary>
internal sealed class KeyRouter(World world)
{
    // Reused from key to key; keys are few, but the list is there every frame a key comes.
    private readonly List<Component> _handlers = new();
    private SceneObject? _modal;

    /// <summary>Sends one key press: to the selected object if it may have it, else to the handlers.</summary>
    public void Press(Key key, SceneObject? selected)
    {
        var modal = FrontModal();
        if (selected is not null && (modal is null || IsInside(selected, modal)))
        {
            SendToSelected(selected, key, 0);
            return;
        }
        _handlers.Clear();
        if (modal is not null) Collect(modal);
        else
        {
            var scenes = world.Scenes.Loaded;
            for (var s = 0; s < scenes.Count; s++)
            {
                var roots = scenes[s].RootObjects;
                for (var r = 0; r < roots.Count; r++) Collect(roots[r]);
            }
        }
        try
        {
            for (var i = _handlers.Count - 1; i >= 0; i--)
            {
                var c = _handlers[i];
                // Checked as it comes: a handler in front may have switched off or destroyed one behind it.
                if (!c.Exists || c is EnableableComponent { Enabled: false } || !c.SceneObject.ActiveInHierarchy) continue;
                try
                {
                    if (((IKeyPressHandler)c).OnKeyPress(key)) return;
                }
                catch (Exception e)
                {
                    // The key was meant for it: one that fails is not passed on to what lies behind.
                    world.ReportError($"{c.GetType().Name} on '{c.SceneObject.Name}' failed on the key {key}", e);
                    return;
                }
            }
        }
        finally
        {
            _handlers.Clear();
        }
    }

    /// <summary>A typed character goes to the selected object alone, if the front-most modal allows it.</summary>
    public void Type(int character, SceneObject? selected)
    {
        if (selected is null) return;
        var modal = FrontModal();
        if (modal is null || IsInside(selected, modal)) SendToSelected(selected, Key.None, character);
    }

    private void SendToSelected(SceneObject selected, Key key, int character)
    {
        var components = selected.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IKeyboardHandler handler || components[i] is EnableableComponent { Enabled: false }) continue;
            try
            {
                if (key != Key.None) handler.OnKey(key);
                else handler.OnCharacter(character);
            }
            catch (Exception e)
            {
                world.ReportError($"{components[i].GetType().Name} on '{selected.Name}' failed on a key", e);
            }
        }
    }

    /// <summary>The object of the front-most enabled key modal on an active object, or null.</summary>
    private SceneObject? FrontModal()
    {
        _modal = null;
        var scenes = world.Scenes.Loaded;
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (var r = 0; r < roots.Count; r++) FindModals(roots[r]);
        }
        return _modal;
    }

    private void FindModals(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is KeyModal { Enabled: true, Exists: true }) _modal = obj;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) FindModals(children[i]);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IKeyPressHandler) _handlers.Add(components[i]);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static bool IsInside(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }
}
