namespace Brickora.Platform;

/// <summary>Holds the mesh of its object.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    protected internal override bool RefersIntoItsTree => false;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private bool _enabled = true;
    public bool enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; DrawingChanged(); } }
    internal override bool Draws => _enabled;
    /// <summary>The material shared with other renderers until <see cref="material"/> is used.</summary>
    public Material? sharedMaterial;
    private Material? _own;
    private Material? _ownSource;

    /// <summary>This renderer's own material instance, created from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (_own == null || _ownSource != sharedMaterial)
            {
                _own = new Material(sharedMaterial ?? new Material());
                sharedMaterial = _own;
                _ownSource = _own;
            }
            return _own;
        }
    }

    /// <summary>Drops this renderer's own material instance; the renderer keeps drawing its shared material.</summary>
    public void DestroyOwnMaterial()
    {
        if (_own != null && sharedMaterial == _own) sharedMaterial = null;
        _own = null; _ownSource = null;
    }

    protected internal override bool RefersIntoItsTree => false;

    protected internal override void onCloned(Component source)
    {
        // A clone starts with the same look but never shares a material instance it would later change.
        _own = null; _ownSource = null;
        var src = (MeshRenderer)source;
        if (src._own != null && src.sharedMaterial == src._own) sharedMaterial = new Material(src._own);
    }

    public MeshFilter? filter => gameObject.GetComponent<MeshFilter>();
}
