using Brickora.Platform;
using Brickora.Platform.Desktop;
using Brickora.Setup;

namespace Brickora.Shell;

/// <summary>`render MODEL.vb -o OUT.png --size N`: draws a model file off screen with the thumbnail stage.</summary>
public static class RenderCommand
{
    public static int Run(CommandLine cl, string dataDir, IDevLog log)
    {
        Console.Error.WriteLine("Brickora: render is not available in this build");
        return 1;
    }
}
