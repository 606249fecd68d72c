using Brickora.Platform;

namespace Brickora.Setup;

/// <summary>Builds the main menu entries, the file screens, the notices and the settings and rating screens.</summary>
internal static class FileScreensBuilder
{
    public static void Build(World w, EditorScene s, SceneObject root) { }
}
