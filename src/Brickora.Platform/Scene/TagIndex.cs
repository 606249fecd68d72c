namespace Brickora.Platform;

/// <summary>Objects by tag, in the order they received it.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, LinkedList<SceneObject>> _lists = new();
    private readonly Dictionary<SceneObject, LinkedListNode<SceneObject>> _nodes = new();

    public void Add(SceneObject o, string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (!_lists.TryGetValue(tag, out var list)) _lists[tag] = list = new LinkedList<SceneObject>();
        if (_nodes.ContainsKey(o)) return;
        _nodes[o] = list.AddLast(o);
    }

    public void Remove(SceneObject o, string tag)
    {
        if (!_nodes.TryGetValue(o, out var node)) return;
        node.List?.Remove(node);
        _nodes.Remove(o);
    }

    /// <summary>Active objects carrying the tag.</summary>
    public List<SceneObject> Find(string tag)
    {
        var result = new List<SceneObject>();
        if (!_lists.TryGetValue(tag, out var list)) return result;
        foreach (var o in list) if (o.activeInHierarchy) result.Add(o);
        return result;
    }

    public int CountAll(string tag) => _lists.TryGetValue(tag, out var l) ? l.Count : 0;
}

