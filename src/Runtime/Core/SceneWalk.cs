/*
 * Walks a subtree with an explicit stack whose entries pair a node with the index of its next
 * child to visit. MoveNext advances the top entry's index, pushes the child it yields, and pops
 * entries whose children are used up. Levels 0 to 63 sit in inline arrays inside the enumerator
 * struct, deeper ones in a list created on first need. A copy of the enumerator therefore has its
 * own inline levels but shares that list once it exists.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace SawdustSummit.Runtime.Core;

/// <summary>
/// An object and its descendants, depth first, parents before children, without allocating: the walk keeps
/// its own stack (the first 64 levels inline: carried stacks nest deep). Children added or removed during the walk are seen as the walk
/// reaches them, as a recursive walk would.
/// </summary>
public readonly struct SceneWalk(SceneObject root) : IEnumerable<SceneObject>
{
    public Enumerator GetEnumerator() => new(root);

    /// <summary>
    /// Boxes the struct enumerator, so this route allocates; a foreach directly on SceneWalk binds
    /// to the method above.
    /// </summary>
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private const int InlineLevels = 64;

        private readonly SceneObject _root;
        private Nodes _nodes;
        private Indices _next;
        /// <summary>
        /// Entry k holds level InlineLevels + k, so level 64 is at index 0.
        /// </summary>
        private List<(SceneObject Node, int Next)>? _deep;
        private int _depth;
        private bool _started;
        private SceneObject? _current;

        internal Enumerator(SceneObject root)
        {
            _root = root;
        }

        public readonly SceneObject Current => _current!;

        readonly object IEnumerator.Current => Current;

        /// <summary>
        /// For a root with children A and C, where A has child B, this yields root, A, B, C: after
        /// B, both B and A are popped and the root's index, now 1, gives C.
        /// </summary>
        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                _current = _root;
                Push(_root);
                return true;
            }
            while (_depth > 0)
            {
                int top = _depth - 1;
                SceneObject node;
                int i;
                if (top < InlineLevels)
                {
                    node = _nodes[top];
                    i = _next[top];
                }
                else
                {
                    (node, i) = _deep![top - InlineLevels];
                }
                // List and count are read afresh at each step, but the place is kept as an index:
                // removing an already visited sibling shifts the rest down, and the walk skips
                // one.
                var children = node.ChildList;
                if (i < children.Count)
                {
                    if (top < InlineLevels)
                    {
                        _next[top] = i + 1;
                    }
                    else
                    {
                        _deep![top - InlineLevels] = (node, i + 1);
                    }
                    var child = children[i];
                    _current = child;
                    Push(child);
                    return true;
                }
                Pop();
            }
            // _started stays true and the stack is empty, so further calls keep returning false.
            _current = null;
            return false;
        }

        private void Push(SceneObject node)
        {
            if (_depth < InlineLevels)
            {
                _nodes[_depth] = node;
                _next[_depth] = 0;
            }
            else
            {
                (_deep ??= new()).Add((node, 0));
            }
            _depth++;
        }

        private void Pop()
        {
            _depth--;
            if (_depth >= InlineLevels)
            {
                _deep!.RemoveAt(_deep.Count - 1);
            }
            else
            {
                // Drops the reference so the enumerator no longer holds the node; Push resets the
                // matching index.
                _nodes[_depth] = null!;
            }
        }

        public void Reset()
        {
            _nodes = default;
            _next = default;
            _deep = null;
            _depth = 0;
            _started = false;
            _current = null;
        }

        public readonly void Dispose()
        {
        }

        [InlineArray(InlineLevels)]
        private struct Nodes
        {
            private SceneObject _element;
        }

        [InlineArray(InlineLevels)]
        private struct Indices
        {
            private int _element;
        }
    }
}
