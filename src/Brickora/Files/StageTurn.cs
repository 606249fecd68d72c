using System.Collections;
using System.Runtime.CompilerServices;
using Brickora.Platform;

namespace Brickora.Files;

/// <summary>
/// Turns on the shared off-screen stage. A staged block can be read only after the end of the frame, so two
/// routines that stage in the same frame would both read whichever was staged last. Each frame goes to the first
/// routine that asks; the others wait for a later frame. Staging must happen before the frame is rendered (not
/// after a read at the end of a frame), so that the frame a turn is taken in is the frame whose picture is read.
/// </summary>
public static class StageTurn
{
    private sealed class LastTurn { public int Frame = -1; }

    private static readonly ConditionalWeakTable<EditBlockManager, LastTurn> Turns = new();

    /// <summary>Takes this frame's turn when it is free, and makes sure the stage camera renders.</summary>
    public static bool TryTake(EditBlockManager stage)
    {
        var last = Turns.GetOrCreateValue(stage);
        int frame = stage.World.FrameCount;
        if (last.Frame == frame) return false;
        last.Frame = frame;
        stage.SetCameraEnabled(true);
        return true;
    }

    /// <summary>A routine step: waits for a free frame and takes it.</summary>
    public static IEnumerator Take(EditBlockManager stage)
    {
        while (!TryTake(stage)) yield return null;
    }
}
