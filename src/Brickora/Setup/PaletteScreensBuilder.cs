using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>Builds the block type editor and the palette sort screen.</summary>
internal static class PaletteScreensBuilder
{
    public static void Build(World w, EditorScene s, SceneObject root) { }
}
