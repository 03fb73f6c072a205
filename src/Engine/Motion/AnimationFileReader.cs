/*
 * Turns clip and controller YAML into finished AnimationClip and AnimatorController objects,
 * checking the content as it goes so that the evaluating code can rely on it. ReadClip and
 * ReadController are the two ways in: each opens the file, checks the root mapping, then works
 * down through its lists with the private helpers. A controller's states fetch their clips through
 * the AssetStore rather than by calling ReadClip directly. Nothing is kept between calls; the only
 * fields are the fixed key lists. A problem found on the way is thrown through file.Error with the
 * node it concerns, so no half-built object is returned.
 */
using Engine.Assets;
using Engine.Serialization;

namespace Engine.Motion;

/// <summary>
/// Reads animation clips (<c>*.anim.yaml</c>) and animator controllers (<c>*.controller.yaml</c>)
/// on the loading threads. Every problem is a <see cref="SceneFileException"/> naming file and line.
/// </summary>
/// <remarks>
/// A clip holds <c>length</c> (seconds; the last key's time when left out), <c>loop</c> and
/// <c>curves</c>, each with <c>path</c> ("" or left out for the animated object), <c>component</c>,
/// <c>property</c>, <c>keys</c> as <c>[time, value]</c> pairs and optionally <c>smooth: true</c>;
/// keys whose values are <c>!asset path</c> (pictures) make a curve that swaps an image's sprite.
/// A controller holds <c>states</c>, each with <c>name</c>, <c>clip</c> (a path under the content
/// root), optionally <c>speed</c>, <c>behaviours</c> (type names) and <c>transitions</c>
/// (<c>to</c> a state, at <c>exitTime</c>, 1 when left out), and optionally <c>default</c>, the
/// state to start in (the first when left out).
/// </remarks>
internal static class AnimationFileReader
{
    /// <summary>
    /// These lists go to file.Mapping with each kind of mapping, and they hold every key the
    /// methods below read by name. A new key therefore has to be added both here and where it is
    /// read.
    /// </summary>
    private static readonly string[] ClipKeys = ["length", "loop", "curves"];
    private static readonly string[] CurveKeys = ["path", "component", "property", "keys", "smooth"];
    private static readonly string[] ControllerKeys = ["default", "states"];
    private static readonly string[] StateKeys = ["name", "clip", "speed", "behaviours", "transitions"];
    private static readonly string[] TransitionKeys = ["to", "exitTime"];

    public static AnimationClip ReadClip(string path, AssetStore assets, ComponentTypes types)
    {
        var file = YamlFile.Open(path, assets, "'curves:' (an animation clip)");
        var root = file.Mapping(file.Root, "an animation clip", ClipKeys);
        // ToArray reads the curves once, here. Left lazy, the query would run again for Max below
        // and load the pictures a second time.
        var curves = file.Sequence(file.Required(root, "curves", "a list of curves"), "a list of curves").Select(node => ReadCurve(file, node, assets, types)).ToArray();
        var loop = YamlFile.Optional(root, "loop") is { } loopNode && file.Flag(loopNode, "loop");
        // Max throws on an empty sequence of floats, hence the separate 0 for a clip without
        // curves. Curves ending at 0.5 and 2 give a length of 2; a length in the file replaces
        // this, even when it is shorter than the last key.
        var length = curves.Length == 0 ? 0 : curves.Max(c => c.End);
        if (YamlFile.Optional(root, "length") is { } lengthNode)
        {
            length = file.Number(lengthNode, "the length in seconds");
            if (length < 0) throw file.Error(lengthNode, $"the length may not be negative, found {length}");
        }
        return new AnimationClip(path, length, loop, curves);
    }

    /// <summary>
    /// The first key decides the kind of the whole curve: an asset value sends all keys to
    /// ReadAssetKeys, anything else is read as numbers. The two kinds cannot be mixed in one curve.
    /// </summary>
    private static AnimationCurve ReadCurve(YamlFile file, YamlNode node, AssetStore assets, ComponentTypes types)
    {
        var map = file.Mapping(node, "a curve (a mapping with 'component', 'property' and 'keys')", CurveKeys);
        var objectPath = YamlFile.Optional(map, "path") is { } p ? file.Text(p, "an object path such as \"Panel/Title\", or \"\"", allowEmpty: true) : "";
        var component = file.Text(file.Required(map, "component", "a component type name"), "a component type name");
        var property = file.Text(file.Required(map, "property", "a property such as localPosition.x"), "a property such as localPosition.x");
        var keyNodes = file.Sequence(file.Required(map, "keys", "a list of [time, value] pairs"), "a list of [time, value] pairs");
        // AnimationCurve indexes its first and last key without a check, and tells a picture curve
        // from a number curve by whether it has object keys, so an empty list must stop here.
        if (keyNodes.Length == 0) throw file.Error(map, "a curve expects at least one key");
        // A first key of the wrong shape does not match here and falls through to the number loop,
        // which reports it.
        if (keyNodes[0] is { IsSequence: true, Count: 2 } first && IsAsset(first.Children[1]))
            return new AnimationCurve(objectPath, component, property, ReadAssetKeys(file, keyNodes, assets, types), YamlFile.Line(node));
        var keys = new Keyframe[keyNodes.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            if (keyNodes[i] is not { IsSequence: true, Count: 2 } pair)
                throw file.Error(keyNodes[i], "a key expects [time, value]");
            keys[i] = new Keyframe(file.Number(pair.Children[0], "a key's time"), file.Number(pair.Children[1], "a key's value"));
            if (keys[i].Time < 0) throw file.Error(keyNodes[i], $"a key's time may not be negative, found {keys[i].Time}");
            // Equal times pass and make a jump. With keys [0, 0], [1, 5], [1, 9], [2, 9], Evaluate
            // nears 5 just before 1 and gives 9 at 1. It skips keys whose time has been reached,
            // so it never divides by the zero gap between the two.
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw file.Error(keyNodes[i], $"keys expect times in order, found {keys[i].Time} after {keys[i - 1].Time}");
        }
        var smooth = YamlFile.Optional(map, "smooth") is { } s && file.Flag(s, "smooth");
        return new AnimationCurve(objectPath, component, property, keys, smooth, YamlFile.Line(node));
    }

    private static bool IsAsset(YamlNode node) => node.Tag == "!asset";

    // Keys of pictures: [time, !asset path]. The pictures are read here, on the loading thread.
    private static ObjectKeyframe[] ReadAssetKeys(YamlFile file, YamlNode[] keyNodes, AssetStore assets, ComponentTypes types)
    {
        // The shape of all keys is checked before any picture is loaded, which also lets the loop
        // below index the children directly.
        foreach (var key in keyNodes)
            if (key is not { IsSequence: true, Count: 2 } pair || !IsAsset(pair.Children[1]))
                throw file.Error(key, "a key of a picture curve expects [time, !asset path]");
        var keys = new ObjectKeyframe[keyNodes.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var pair = keyNodes[i];
            var time = file.Number(pair.Children[0], "a key's time");
            if (time < 0) throw file.Error(keyNodes[i], $"a key's time may not be negative, found {time}");
            // Equal times are allowed here too; EvaluateObject then takes the last key with that
            // time. Its forward scan depends on this order.
            if (i > 0 && time < keys[i - 1].Time)
                throw file.Error(keyNodes[i], $"keys expect times in order, found {time} after {keys[i - 1].Time}");
            var path = file.Text(pair.Children[1], "a picture's path");
            try
            {
                // A loading failure of the kinds listed below becomes an error at the key's
                // picture node, so the message points to the line that names the picture. Other
                // exceptions pass through unchanged.
                keys[i] = new ObjectKeyframe(time, assets.Load<Sprite>(path, types));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                throw file.Error(pair.Children[1], $"picture '{path}' cannot be loaded: {e.Message}");
            }
        }
        return keys;
    }

    public static AnimatorController ReadController(string path, AssetStore assets, ComponentTypes types)
    {
        var file = YamlFile.Open(path, assets, "'states:' (an animator controller)");
        var root = file.Mapping(file.Root, "an animator controller", ControllerKeys);
        var stateNodes = file.Sequence(file.Required(root, "states", "a list of states"), "a list of states");
        if (stateNodes.Length == 0) throw file.Error(root, "a controller expects at least one state");

        // Transitions name states that may come later in the file: names first, then the rest.
        var maps = stateNodes.Select(node => file.Mapping(node, "a state (a mapping with 'name' and 'clip')", StateKeys)).ToArray();
        // A name's position here is also its state's position in maps and states, and that number
        // is what transitions and the default state store.
        var names = new List<string>(maps.Length);
        foreach (var map in maps)
        {
            var nameNode = file.Required(map, "name", "the state's name");
            var name = file.Text(nameNode, "a state name");
            // Names must be unique because IndexOf finds only the first match, which would leave a
            // second state of the same name unreachable by name. The comparison is case-sensitive.
            if (names.Contains(name)) throw file.Error(nameNode, $"there is already a state '{name}'");
            names.Add(name);
        }
        // Resolves a state name to its index: with states idle and run, "run" gives 1. It may be
        // called only once names is complete, or a transition to a later state would be refused.
        int IndexOf(YamlNode node)
        {
            var name = file.Text(node, "a state name");
            var index = names.IndexOf(name);
            return index >= 0 ? index : throw file.Error(node, $"no state '{name}'; the states are: {string.Join(", ", names)}");
        }

        var states = new AnimatorState[maps.Length];
        for (var i = 0; i < maps.Length; i++)
        {
            var map = maps[i];
            var clipNode = file.Required(map, "clip", "an animation clip's path");
            var clip = LoadClip(file, clipNode, assets, types);
            var speed = YamlFile.Optional(map, "speed") is { } speedNode ? file.Number(speedNode, "the state's speed") : 1f;
            // Only the types are kept in the state, not instances; FindBehaviour checks each one
            // now, so a bad name fails at loading.
            var behaviours = YamlFile.Optional(map, "behaviours") is { } b
                ? file.Sequence(b, "a list of state behaviour type names").Select(node => FindBehaviour(file, node, types)).ToArray()
                : [];
            var transitions = YamlFile.Optional(map, "transitions") is { } t
                ? file.Sequence(t, "a list of transitions").Select(node =>
                {
                    var transition = file.Mapping(node, "a transition (a mapping with 'to')", TransitionKeys);
                    var exitTime = YamlFile.Optional(transition, "exitTime") is { } e ? file.Number(e, "the exit time (normalised, 1: when the clip ends)") : 1f;
                    return new AnimatorTransition(IndexOf(file.Required(transition, "to", "the state to go to")), exitTime);
                }).ToArray()
                : [];
            states[i] = new AnimatorState(names[i], clip, speed, behaviours, transitions);
        }
        // Index 0 exists because an empty list of states was refused above.
        var defaultState = YamlFile.Optional(root, "default") is { } d ? IndexOf(d) : 0;
        return new AnimatorController(path, states, defaultState);
    }

    private static AnimationClip LoadClip(YamlFile file, YamlNode node, AssetStore assets, ComponentTypes types)
    {
        var path = file.Text(node, "an animation clip's path");
        try
        {
            return assets.Load<AnimationClip>(path, types);
        }
        catch (SceneFileException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            throw file.Error(node, $"animation clip '{path}' cannot be loaded: {e.Message}");
        }
    }

    private static Type FindBehaviour(YamlFile file, YamlNode node, ComponentTypes types)
    {
        var name = file.Text(node, "a state behaviour type name");
        if (!types.TryFindStateBehaviour(name, out var type, out var problem)) throw file.Error(node, problem!);
        if (type.GetConstructor(Type.EmptyTypes) is null) throw file.Error(node, $"state behaviour type '{name}' needs a public constructor without parameters");
        return type;
    }
}
