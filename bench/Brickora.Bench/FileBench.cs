using Brickora.Platform;
using Brickora.Setup;

namespace Brickora.Bench;

/// <summary>Costs of the model files: saving and opening the model, and the file browser's thumbnail pass.</summary>
public static class FileBench
{
    private static double Micro(Action a)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds * 1000;
    }

    /// <summary>Block2data, the XML document, its bytes and the atomic write.</summary>
    public static Func<double> Save(EditorHost h) => () => Micro(() =>
    {
        if (!h.Manager.SaveBlockFile("bench")) throw new InvalidOperationException("save failed");
    });

    /// <summary>Reading, parsing, clearing the old model and building the new one, up to the history snapshot a frame later.</summary>
    public static Func<double> Open(EditorHost h)
    {
        if (!h.Manager.SaveBlockFile("bench")) throw new InvalidOperationException("save failed");
        return () => Micro(() =>
        {
            if (!h.Manager.OpenBlockFile("bench")) throw new InvalidOperationException("open failed");
            h.Step(2);
        });
    }

    /// <summary>
    /// Opening, in turn, the model and a copy of it one layer higher in another colour: every block is moved and
    /// rebuilt (the model's objects are reused, none made or destroyed).
    /// </summary>
    public static Func<double> OpenOther(EditorHost h)
    {
        if (!h.Manager.SaveBlockFile("bench")) throw new InvalidOperationException("save failed");
        foreach (var o in h.Blocks())
        {
            o.transform.localPosition += new Vec3(0, 1, 0);
            o.GetComponent<Blocks.Block>().SetColor(new Rgba(0, 0.4f, 1, 1));
        }
        h.Step(2);
        if (!h.Manager.SaveBlockFile("bench-other")) throw new InvalidOperationException("save failed");
        bool other = false;
        return () =>
        {
            other = !other;
            return Micro(() =>
            {
                if (!h.Manager.OpenBlockFile(other ? "bench-other" : "bench")) throw new InvalidOperationException("open failed");
                h.Step(2);
            });
        };
    }

    /// <summary>Opening the model into an empty editor (after New, not timed): every block object is made.</summary>
    public static Func<double> OpenIntoEmpty(EditorHost h)
    {
        if (!h.Manager.SaveBlockFile("bench")) throw new InvalidOperationException("save failed");
        return () =>
        {
            h.Manager.BlankBlock();
            h.Step(2);
            return Micro(() =>
            {
                if (!h.Manager.OpenBlockFile("bench")) throw new InvalidOperationException("open failed");
                h.Step(2);
            });
        };
    }

    /// <summary>The open screen's thumbnails for a full page: ten files of the model, one per frame.</summary>
    public static Func<double> ThumbnailPage(EditorHost h)
    {
        for (int i = 0; i < 10; i++)
            if (!h.Manager.SaveBlockFile("page" + i)) throw new InvalidOperationException("save failed");
        h.Step(10);
        var s = h.Scene;
        return () =>
        {
            double t = Micro(() =>
            {
                s.Menu.OnClickButtonFileOpen();
                int frames = 0;
                while (s.OpenBrowser.IsThumbnailPassRunning && frames++ < 100) h.Step();
            });
            s.FileOpen.OnClickButtonCancel();
            s.Menu.OnClickButtonCancel();
            h.Step(2);
            return t;
        };
    }
}
