namespace Brickora.Scene;

/// <summary>The press in progress, as the tools report it: where it began and is, the range rectangle, the grabbed handle.</summary>
public sealed partial class SceneManager
{
    /// <summary>A press began at the pixel: it is where the pointer started and is now.</summary>
    internal void StartPointer(Vec2 p)
    {
        m_MousePos = p;
        m_MousePosStart = p;
        m_SelectRangeOn = false;
        m_UiButtonName = null;
    }

    /// <summary>The held pointer is now at the pixel.</summary>
    internal void TrackPointer(Vec2 p) => m_MousePos = p;

    /// <summary>A range drag begins: the selection goes (its pending edit recorded) and the rectangle starts.</summary>
    internal void BeginRange()
    {
        m_SelectRangeOn = true;
        ReleaseSelectBlock(true);
    }

    /// <summary>Places the range rectangle between the press and the pixel.</summary>
    internal void DrawRange(Vec2 p)
    {
        if (!m_SelectRangeOn) return;
        var s = m_MousePosStart;
        var topLeft = new Vec2(MathF.Min(s.X, p.X), MathF.Max(s.Y, p.Y));
        var size = new Vec2(MathF.Abs(s.X - p.X), MathF.Abs(s.Y - p.Y));
        Ui?.PlaceSelectArea(topLeft, size);
    }

    internal void EndRange()
    {
        m_SelectRangeOn = false;
        Ui?.PlaceSelectArea(Vec2.Zero, Vec2.Zero);
    }

    /// <summary>Grabs the handle under the pointer (where on it, relative to the selection); false when there is none.</summary>
    internal bool GrabHandle()
    {
        _grabbed = RayHandle(ref m_UiButtonPoint);
        m_UiButtonName = _grabbed?.Name;
        if (_grabbed == null) return false;
        m_UiButtonPoint -= m_GroupSelectBlock.transform.position;
        return true;
    }

    internal void ReleaseHandle()
    {
        _grabbed = null;
        m_UiButtonName = null;
    }

    /// <summary>The handle the press in progress holds.</summary>
    private HandleId? _grabbed;
}
