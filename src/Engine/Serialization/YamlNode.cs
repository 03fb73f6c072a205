using System.Collections;

namespace Engine.Serialization;

/// <summary>
/// One node of a <see cref="YamlTree"/>: a scalar, a list or a mapping (an alias is already the node
/// it names). A handle into the tree's table; reading it allocates only the strings asked for.
/// </summary>
internal readonly struct YamlNode
{
    private readonly YamlTree _tree;
    private readonly int _index;

    internal YamlNode(YamlTree tree, int index)
    {
        _tree = tree;
        _index = index;
    }

    public YamlKind Kind => _tree.KindOf(_index);
    public bool IsScalar => Kind == YamlKind.Scalar;
    public bool IsSequence => Kind == YamlKind.Sequence;
    public bool IsMapping => Kind == YamlKind.Mapping;

    /// <summary>The line the node starts on, from 1.</summary>
    public int Line => _tree.LineOf(_index);

    /// <summary>The node's tag (<c>!ref</c>, or <c>tag:yaml.org,2002:str</c> for <c>!!str</c>), or null when it has none.</summary>
    public string? Tag => _tree.TagOf(_index);

    /// <summary>Whether a scalar was written without quotes or a block indicator.</summary>
    public bool IsPlain => _tree.IsPlain(_index);

    /// <summary>A scalar's text, made into a string (empty for <c>key:</c>); null for a list or mapping.</summary>
    public string? Text => IsScalar ? _tree.TextOf(_index).ToString() : null;

    /// <summary>A scalar's text without making a string; empty for a list or mapping.</summary>
    public ReadOnlySpan<char> Span => _tree.TextOf(_index);

    /// <summary>Whether this is a scalar whose text is <paramref name="text"/>.</summary>
    public bool Is(string text) => IsScalar && Span.SequenceEqual(text);

    /// <summary>A list's items or a mapping's pairs.</summary>
    public int Count => _tree.CountOf(_index);

    /// <summary>A list's items in order (nothing for a scalar or a mapping).</summary>
    public Items Children => new(_tree, IsSequence ? _index : -1);

    /// <summary>A mapping's pairs in order (nothing for a scalar or a list).</summary>
    public Pairs Entries => new(_tree, IsMapping ? _index : -1);

    /// <summary>The value of a mapping's first key written as <paramref name="key"/> (whatever its tag), or null.</summary>
    public YamlNode? Get(string key)
    {
        foreach (var (k, value) in Entries)
            if (k.Is(key)) return value;
        return null;
    }

    public readonly struct Items(YamlTree tree, int list) : IEnumerable<YamlNode>
    {
        public int Count => list < 0 ? 0 : tree.CountOf(list);

        public YamlNode this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                var entry = tree.FirstChild(list);
                for (var i = 0; i < index; i++) entry = tree.Next(entry);
                return tree.Node(entry);
            }
        }

        public Enumerator GetEnumerator() => new(tree, list, pairs: false);
        IEnumerator<YamlNode> IEnumerable<YamlNode>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<YamlNode>
        {
            private readonly YamlTree _tree;
            private readonly bool _pairs;
            private int _left;
            private int _next;
            private int _current;

            internal Enumerator(YamlTree tree, int node, bool pairs)
            {
                _tree = tree;
                _pairs = pairs;
                _left = node < 0 ? 0 : tree.CountOf(node);
                _next = node < 0 ? -1 : tree.FirstChild(node);
                _current = -1;
            }

            public bool MoveNext()
            {
                if (_left == 0) return false;
                _left--;
                _current = _next;
                _next = _tree.Next(_current);
                if (_pairs) _next = _tree.Next(_next);
                return true;
            }

            public YamlNode Current => _tree.Node(_current);

            /// <summary>For a mapping's pairs: the value after the current key.</summary>
            internal YamlNode CurrentValue => _tree.Node(_tree.Next(_current));

            object IEnumerator.Current => Current;
            public void Reset() => throw new NotSupportedException();
            public void Dispose() { }
        }
    }

    public readonly struct Pairs(YamlTree tree, int mapping) : IEnumerable<(YamlNode Key, YamlNode Value)>
    {
        public int Count => mapping < 0 ? 0 : tree.CountOf(mapping);

        public (YamlNode Key, YamlNode Value) First() =>
            Count > 0 ? (tree.Node(tree.FirstChild(mapping)), tree.Node(tree.Next(tree.FirstChild(mapping))))
                : throw new InvalidOperationException("the mapping is empty");

        public IEnumerable<YamlNode> Keys
        {
            get
            {
                foreach (var (key, _) in this) yield return key;
            }
        }

        public Enumerator GetEnumerator() => new(new Items.Enumerator(tree, mapping, pairs: true));
        IEnumerator<(YamlNode Key, YamlNode Value)> IEnumerable<(YamlNode Key, YamlNode Value)>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<(YamlNode Key, YamlNode Value)>
        {
            private Items.Enumerator _keys;

            internal Enumerator(Items.Enumerator keys) => _keys = keys;

            public bool MoveNext() => _keys.MoveNext();
            public (YamlNode Key, YamlNode Value) Current => (_keys.Current, _keys.CurrentValue);
            object IEnumerator.Current => Current;
            public void Reset() => throw new NotSupportedException();
            public void Dispose() { }
        }
    }
}
