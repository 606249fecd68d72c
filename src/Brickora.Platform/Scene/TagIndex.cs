namespace Brickora.Platform;

/// <summary>
/// Objects by tag, in the order they received it. Each tag keeps its objects in one array: a removal leaves a gap
/// that a later addition closes by packing the array (order kept), so walking 100,000 tagged blocks reads one array.
/// </summary>
internal sealed class TagIndex
{
    internal sealed class Entries
    {
        public SceneObject?[] Items = new SceneObject?[16];
        /// <summary>Slots in use, gaps included.</summary>
        public int Count;
        /// <summary>Objects held.</summary>
        public int Live;
        /// <summary>Bumped when objects are added or packed, so a walk over the array sees it changed under it.</summary>
        public int Version;
    }

    private readonly Dictionary<string, Entries> _lists = new();

    public void Add(SceneObject o, string tag)
    {
        if (string.IsNullOrEmpty(tag) || o.TagSlot >= 0) return;
        if (!_lists.TryGetValue(tag, out var e)) _lists[tag] = e = new Entries();
        if (e.Count == e.Items.Length)
        {
            if (e.Live <= e.Count / 2) Pack(e);
            else Array.Resize(ref e.Items, e.Items.Length * 2);
        }
        e.Items[e.Count] = o;
        o.TagSlot = e.Count++;
        e.Live++;
        e.Version++;
    }

    public void Remove(SceneObject o, string tag)
    {
        int slot = o.TagSlot;
        if (slot < 0 || string.IsNullOrEmpty(tag) || !_lists.TryGetValue(tag, out var e)) return;
        if (slot >= e.Count || !ReferenceEquals(e.Items[slot], o)) return;
        e.Items[slot] = null;
        o.TagSlot = -1;
        e.Live--;
        if (slot == e.Count - 1) e.Count--;
    }

    private static void Pack(Entries e)
    {
        int n = 0;
        for (int i = 0; i < e.Count; i++)
        {
            var o = e.Items[i];
            if (o == null) continue;
            o.TagSlot = n;
            e.Items[n++] = o;
        }
        Array.Clear(e.Items, n, e.Count - n);
        e.Count = n;
        e.Version++;
    }

    /// <summary>Active objects carrying the tag.</summary>
    public List<SceneObject> Find(string tag)
    {
        if (!_lists.TryGetValue(tag, out var e)) return new List<SceneObject>();
        var result = new List<SceneObject>(e.Live);
        var items = e.Items;
        for (int i = 0; i < e.Count; i++)
        {
            var o = items[i];
            if (o != null && o.activeInHierarchy) result.Add(o);
        }
        return result;
    }

    public Entries? EntriesOf(string tag) => _lists.TryGetValue(tag, out var e) ? e : null;

    public int CountAll(string tag) => _lists.TryGetValue(tag, out var e) ? e.Live : 0;
}

/// <summary>
/// The active objects carrying a tag, walked in place without a list being made (see <see cref="World.EachWithTag"/>).
/// Objects may be destroyed or lose the tag during the walk; tagging new ones ends it with an error.
/// </summary>
public readonly struct TaggedObjects
{
    private readonly TagIndex.Entries? _entries;

    internal TaggedObjects(TagIndex.Entries? entries) => _entries = entries;

    public Enumerator GetEnumerator() => new(_entries);

    public struct Enumerator
    {
        private readonly TagIndex.Entries? _entries;
        private readonly int _version;
        private int _index;
        private SceneObject? _current;

        internal Enumerator(TagIndex.Entries? entries)
        {
            _entries = entries;
            _version = entries?.Version ?? 0;
            _index = -1;
            _current = null;
        }

        public readonly SceneObject Current => _current!;

        public bool MoveNext()
        {
            var e = _entries;
            if (e == null) return false;
            if (e.Version != _version) throw new InvalidOperationException("objects were tagged during a walk over their tag");
            while (++_index < e.Count)
            {
                var o = e.Items[_index];
                if (o != null && o.activeInHierarchy) { _current = o; return true; }
            }
            return false;
        }
    }
}
