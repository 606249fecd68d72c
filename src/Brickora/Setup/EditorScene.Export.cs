/*
 * Holds the export panel and its screen, assigned by ExportScreenBuilder.Build.
 */
using Brickora.Export;
using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>The export screen.</summary>
public sealed partial class EditorScene
{
    public SceneObject ExportPanel;
    public ExportScreen Export;
}
