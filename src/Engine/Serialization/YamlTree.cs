using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Engine.Serialization;

internal enum YamlKind : byte { Scalar, Sequence, Mapping, Alias }

/// <summary>
/// A YAML text read from the parser's events into one flat table: a node and everything under it
/// are consecutive entries, so a node is its index and its children follow it. The table and the
/// scalars' characters are two arrays that hold no references, so the collector neither walks nor
/// copies them while a big file is read; a reader makes strings only of the scalars it keeps.
/// </summary>
/// <remarks>
/// It reads what the YAML library's node model reads and rejects what that model rejects, with the
/// same messages and lines: a key twice in one mapping (scalars equal by tag and text, lists item by
/// item, mappings only as the same node), an alias to no anchor (told at line 1, once its document
/// is read), an alias names the node its anchor last named (a later one for an alias that comes
/// first). Only the first document is read; the others are still checked. An alias inside the node
/// it names is refused: nothing in these files can hold a loop.
/// </remarks>
internal sealed class YamlTree
{
    private struct Entry
    {
        public YamlKind Kind;
        public bool Plain;
        public short Tag;   // index into _tags, or -1 for none
        public int Line;
        public int Start;   // a scalar's first character in _chars; an alias's target entry
        public int Length;  // a scalar's characters
        public int End;     // the entry after this node and everything under it
        public int Count;   // a list's items, a mapping's pairs
    }

    private Entry[] _entries;
    private int _count;
    private char[] _chars;
    private int _charCount;
    private readonly List<string> _tags = new();

    private YamlTree(long textLength)
    {
        // About one node for every eight characters of a scene file; the scalars' text is never longer than the file.
        _entries = new Entry[(int)Math.Clamp(textLength / 8, 16, Array.MaxLength)];
        _chars = new char[(int)Math.Clamp(textLength, 16, Array.MaxLength)];
    }

    /// <summary>The first document's top node, or null when the text holds no document.</summary>
    public YamlNode? Root { get; private set; }

    /// <summary>
    /// Reads a whole text of about <paramref name="length"/> characters (more or fewer only costs a
    /// copy); a problem of YAML is an error of <paramref name="file"/> and its line.
    /// </summary>
    public static YamlTree Read(string file, TextReader text, long length)
    {
        var tree = new YamlTree(length);
        try
        {
            new Builder(tree).Run(new Parser(text));
        }
        catch (YamlException e)
        {
            throw new SceneFileException(file, (int)e.Start.Line, $"is not valid YAML: {e.Message}", e);
        }
        return tree;
    }

    // What a node handle reads; every index given here is resolved, never an alias.
    internal YamlKind KindOf(int node) => _entries[node].Kind;
    internal int LineOf(int node) => _entries[node].Line;
    internal string? TagOf(int node) => _entries[node].Tag < 0 ? null : _tags[_entries[node].Tag];
    internal bool IsPlain(int node) => _entries[node].Plain;
    internal int CountOf(int node) => _entries[node].Count;
    internal ReadOnlySpan<char> TextOf(int node) => _entries[node].Kind == YamlKind.Scalar
        ? _chars.AsSpan(_entries[node].Start, _entries[node].Length)
        : default;

    /// <summary>The first child of a list or mapping (its first item or first key), as an entry that may be an alias.</summary>
    internal int FirstChild(int node) => node + 1;

    /// <summary>The child after <paramref name="entry"/> within the same list or mapping.</summary>
    internal int Next(int entry) => _entries[entry].End;

    /// <summary>The node an entry stands for: an alias's target, or the entry itself.</summary>
    internal int Resolve(int entry) => _entries[entry] is { Kind: YamlKind.Alias, Start: >= 0 } alias ? alias.Start : entry;

    internal YamlNode Node(int entry) => new(this, Resolve(entry));

    private int Add(in Entry entry)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_count] = entry;
        return _count++;
    }

    private (int Start, int Length) Store(string value)
    {
        if (_charCount + value.Length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _charCount + value.Length));
        value.CopyTo(_chars.AsSpan(_charCount));
        _charCount += value.Length;
        return (_charCount - value.Length, value.Length);
    }

    private short TagIndex(NodeEvent node)
    {
        if (node.Tag.IsEmpty) return -1;
        var tag = node.Tag.Value;
        var index = _tags.IndexOf(tag);
        if (index >= 0) return (short)index;
        if (_tags.Count == short.MaxValue) throw new YamlException(node.Start, node.End, "too many different tags");
        _tags.Add(tag);
        return (short)(_tags.Count - 1);
    }

    /// <summary>Whether two keys are the same key, as the node model's mapping tells them apart.</summary>
    private bool SameKey(int a, int b)
    {
        a = Resolve(a);
        b = Resolve(b);
        if (a == b) return true;
        ref var x = ref _entries[a];
        ref var y = ref _entries[b];
        if (x.Kind != y.Kind || x.Tag != y.Tag) return false;
        switch (x.Kind)
        {
            case YamlKind.Scalar:
                return TextOf(a).SequenceEqual(TextOf(b));
            case YamlKind.Sequence:
                if (x.Count != y.Count) return false;
                for (int i = a + 1, j = b + 1; i < x.End; i = Next(i), j = Next(j))
                    if (!SameKey(i, j)) return false;
                return true;
            default:
                return false;
        }
    }

    private int KeyHash(int key)
    {
        key = Resolve(key);
        ref var entry = ref _entries[key];
        switch (entry.Kind)
        {
            case YamlKind.Scalar:
                return HashCode.Combine(entry.Tag, string.GetHashCode(TextOf(key), StringComparison.Ordinal));
            case YamlKind.Sequence:
                var hash = HashCode.Combine(entry.Tag, entry.Count);
                for (var i = key + 1; i < entry.End; i = Next(i)) hash = HashCode.Combine(hash, KeyHash(i));
                return hash;
            default:
                return key;
        }
    }

    /// <summary>A key as the node model writes it in "Duplicate key ...": a scalar's text, [ a, b ], { { k, v } }.</summary>
    private string Describe(int node)
    {
        node = Resolve(node);
        ref var entry = ref _entries[node];
        var parts = new List<string>();
        switch (entry.Kind)
        {
            case YamlKind.Scalar:
                return TextOf(node).ToString();
            case YamlKind.Sequence:
                for (var i = node + 1; i < entry.End; i = Next(i)) parts.Add(Describe(i));
                return $"[ {string.Join(", ", parts)} ]";
            default:
                for (var i = node + 1; i < entry.End; i = Next(Next(i))) parts.Add($"{{ {Describe(i)}, {Describe(Next(i))} }}");
                return $"{{ {string.Join(", ", parts)} }}";
        }
    }

    /// <summary>Turns the parser's events into entries, one document after another.</summary>
    private sealed class Builder(YamlTree tree)
    {
        // A list or mapping whose end has not come yet, and for a mapping, its keys so far once there are many.
        private struct Open
        {
            public int Entry;
            public int Children;
            public int LastKey;
            public HashSet<int>? Keys;
        }

        private const int KeysScannedInPlace = 16;

        private readonly List<Open> _open = new();
        private readonly Dictionary<string, int> _anchors = new(StringComparer.Ordinal);
        private readonly List<(int Entry, string Anchor)> _forward = new();
        private KeyComparer? _keyComparer;

        public void Run(Parser parser)
        {
            var documents = 0;
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case DocumentStart:
                        _anchors.Clear();
                        _forward.Clear();
                        documents++;
                        break;
                    case DocumentEnd:
                        ResolveForward();
                        break;
                    case Scalar scalar:
                    {
                        var (start, length) = tree.Store(scalar.Value);
                        var entry = tree.Add(new Entry
                        {
                            Kind = YamlKind.Scalar, Plain = scalar.Style == ScalarStyle.Plain, Tag = tree.TagIndex(scalar),
                            Line = (int)scalar.Start.Line, Start = start, Length = length, End = tree._count + 1,
                        });
                        Anchor(scalar, entry);
                        Completed(entry, documents);
                        break;
                    }
                    case SequenceStart sequence:
                        Begin(sequence, YamlKind.Sequence);
                        break;
                    case MappingStart mapping:
                        Begin(mapping, YamlKind.Mapping);
                        break;
                    case SequenceEnd or MappingEnd:
                    {
                        var open = _open[^1];
                        _open.RemoveAt(_open.Count - 1);
                        ref var entry = ref tree._entries[open.Entry];
                        entry.End = tree._count;
                        entry.Count = entry.Kind == YamlKind.Mapping ? open.Children / 2 : open.Children;
                        Completed(open.Entry, documents);
                        break;
                    }
                    case AnchorAlias alias:
                    {
                        var entry = tree.Add(new Entry { Kind = YamlKind.Alias, Tag = -1, Line = (int)alias.Start.Line, Start = -1, End = tree._count + 1 });
                        if (_anchors.TryGetValue(alias.Value.Value, out var target))
                        {
                            foreach (var open in _open)
                                if (open.Entry == target)
                                    throw new YamlException(alias.Start, alias.End, $"the alias *{alias.Value.Value} stands inside the node it names, a loop that no file here can hold");
                            tree._entries[entry].Start = target;
                        }
                        else
                        {
                            _forward.Add((entry, alias.Value.Value));
                        }
                        Completed(entry, documents);
                        break;
                    }
                }
            }
        }

        private void Begin(NodeEvent node, YamlKind kind)
        {
            var entry = tree.Add(new Entry { Kind = kind, Tag = tree.TagIndex(node), Line = (int)node.Start.Line, Start = -1 });
            Anchor(node, entry);
            _open.Add(new Open { Entry = entry, LastKey = -1 });
        }

        private void Anchor(NodeEvent node, int entry)
        {
            if (!node.Anchor.IsEmpty) _anchors[node.Anchor.Value] = entry;
        }

        // A node is done: it is the document's top, a list's item, or a mapping's key or value. A
        // pair is checked against the mapping's other keys once its value is read, as the node model does.
        private void Completed(int entry, int documents)
        {
            if (_open.Count == 0)
            {
                if (documents == 1) tree.Root ??= tree.Node(entry);
                return;
            }
            var open = _open[^1];
            if (tree._entries[open.Entry].Kind == YamlKind.Mapping)
            {
                if (open.Children % 2 == 0) open.LastKey = entry;
                else CheckKey(ref open);
            }
            open.Children++;
            _open[^1] = open;
        }

        private void CheckKey(ref Open open)
        {
            var key = open.LastKey;
            // A key whose alias names a later anchor is not known yet; the node model cannot compare it either.
            if (IsUnresolved(key)) return;
            var pairs = open.Children / 2;
            if (open.Keys is null && pairs < KeysScannedInPlace)
            {
                for (var other = open.Entry + 1; other < key; other = tree.Next(tree.Next(other)))
                    if (!IsUnresolved(other) && tree.SameKey(other, key)) throw Duplicate(key);
                return;
            }
            if (open.Keys is null)
            {
                open.Keys = new HashSet<int>(_keyComparer ??= new KeyComparer(tree));
                for (var other = open.Entry + 1; other < key; other = tree.Next(tree.Next(other)))
                    if (!IsUnresolved(other)) open.Keys.Add(other);
            }
            if (!open.Keys.Add(key)) throw Duplicate(key);
        }

        private bool IsUnresolved(int entry) => tree._entries[entry].Kind == YamlKind.Alias && tree._entries[entry].Start < 0;

        private YamlException Duplicate(int key)
        {
            var line = tree.LineOf(tree.Resolve(key));
            var at = new Mark(0, line, 1);
            return new YamlException(at, at, $"Duplicate key {tree.Describe(key)}");
        }

        // Aliases that came before their anchor name the node the anchor names at the document's end.
        private void ResolveForward()
        {
            if (_forward.Count == 0) return;
            foreach (var (entry, anchor) in _forward)
            {
                if (!_anchors.TryGetValue(anchor, out var target))
                    throw new AnchorNotFoundException(Mark.Empty, Mark.Empty, $"The anchor '{anchor}' does not exists");
                tree._entries[entry].Start = target;
            }
            RefuseLoops();
        }

        // Only aliases that name a later node can close a loop through other aliases: follow them all.
        private void RefuseLoops()
        {
            var aliases = new List<int>();
            for (var i = 0; i < tree._count; i++)
                if (tree._entries[i].Kind == YamlKind.Alias) aliases.Add(i);
            var state = new Dictionary<int, bool>(); // alias entry: false while on the path, true once done
            foreach (var start in aliases) Visit(start);

            void Visit(int alias)
            {
                if (state.TryGetValue(alias, out var done))
                {
                    if (!done) throw new YamlException(new Mark(0, tree._entries[alias].Line, 1), new Mark(0, tree._entries[alias].Line, 1),
                        "an alias stands inside the node it names, a loop that no file here can hold");
                    return;
                }
                state[alias] = false;
                var target = tree._entries[alias].Start;
                foreach (var inner in aliases)
                    if (inner >= target && inner < tree._entries[target].End) Visit(inner);
                state[alias] = true;
            }
        }
    }

    private sealed class KeyComparer(YamlTree tree) : IEqualityComparer<int>
    {
        public bool Equals(int a, int b) => tree.SameKey(a, b);
        public int GetHashCode(int key) => tree.KeyHash(key);
    }
}
