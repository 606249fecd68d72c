using Brickora.Platform;

namespace Brickora.Scene;

/// <summary>A contact probe watching a group of stud objects; the cylinder pass shows or hides the group.</summary>
public sealed class CylinderColider : Component
{
    public const string TAG = "CylinderColider";
    public SceneObject m_Cylinders;

    public void UpdateEnabled(bool enabled)
    {
        if (m_Cylinders != null && m_Cylinders.activeSelf != enabled) m_Cylinders.SetActive(enabled);
    }

    /// <summary>Contact began: switch off every stud's renderer.</summary>
    public void OnContactBegin() => SetRenderers(false);

    /// <summary>Contact ended: switch every stud's renderer back on.</summary>
    public void OnContactEnd() => SetRenderers(true);

    private void SetRenderers(bool on)
    {
        if (m_Cylinders == null) return;
        foreach (var child in m_Cylinders.children)
        {
            var r = child.GetComponent<MeshRenderer>();
            if (r != null) r.enabled = on;
        }
    }
}
