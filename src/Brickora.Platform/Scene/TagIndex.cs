namespace Brickora.Platform;

/// <summary>Objects by tag, in the order they received it.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, LinkedList<SceneObject>> _lists = new();

    public void Add(SceneObject o, string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (!_lists.TryGetValue(tag, out var list)) _lists[tag] = list = new LinkedList<SceneObject>();
        if (o.TagNode != null) return;
        o.TagNode = list.AddLast(o);
    }

    public void Remove(SceneObject o, string tag)
    {
        var node = o.TagNode;
        if (node == null) return;
        node.List?.Remove(node);
        o.TagNode = null;
    }

    /// <summary>Active objects carrying the tag.</summary>
    public List<SceneObject> Find(string tag)
    {
        if (!_lists.TryGetValue(tag, out var list)) return new List<SceneObject>();
        var result = new List<SceneObject>(list.Count);
        foreach (var o in list) if (o.activeInHierarchy) result.Add(o);
        return result;
    }

    public int CountAll(string tag) => _lists.TryGetValue(tag, out var l) ? l.Count : 0;
}

