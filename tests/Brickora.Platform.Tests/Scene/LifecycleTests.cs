/*
 * Checks the life of scene objects: hook order, loading, tags, templates and clones, parenting,
 * and routines. Each test builds its own world and drives it with Step, which runs a frame and
 * completes pending destruction at its end. Two private components make the timing visible by
 * logging to a list: Recorder logs its hooks, and RoutineOwner logs how far its coroutine got.
 * Much of what is checked is which effects come at once and which wait for a step.
 */
using System.Collections;
using Brickora.Platform;

namespace Brickora.Platform.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// A reference to another object, used by the cloning test to see whether it gets remapped.
        /// </summary>
        public SceneObject Other;
        public override void onCreated() => Calls.Add("created");
        public override void onShown() => Calls.Add("shown");
        public override void onStarted() => Calls.Add("started");
        public override void onFrame() => Calls.Add("frame");
        public override void onLateFrame() => Calls.Add("late");
        public override void onHidden() => Calls.Add("hidden");
        public override void onDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void HooksRunInOrderAndHidingStopsFrames()
    {
        var t = new TestWorld();
        var o = t.World.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        t.Step();
        o.SetActive(false);
        t.Step();
        o.SetActive(true);
        t.World.Destroy(o);
        t.Step();
        // Created and shown come when the component is added, started with the first step. The
        // step while hidden adds nothing, and showing again does not repeat started. Destroy waits
        // for the end of the frame, so the last step still runs frame and late before hidden and
        // destroyed.
        Assert.Equal(new[] { "created", "shown", "started", "frame", "late", "hidden", "shown", "frame", "late", "hidden", "destroyed" }, r.Calls);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void HooksWaitWhileLoadingSoReferencesCanBeWired()
    {
        var t = new TestWorld();
        t.World.BeginLoad();
        var o = t.World.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        // Between BeginLoad and EndLoad no hook runs, so a component can be given its references
        // before created is called.
        Assert.Empty(r.Calls);
        t.World.EndLoad();
        Assert.Equal(new[] { "created", "shown" }, r.Calls);
    }

    [Fact]
    public void TagLookupSeesOnlyActiveObjectsAndDestructionIsDeferred()
    {
        var t = new TestWorld();
        var a = t.World.CreateObject("a"); a.tag = "Block";
        var b = t.World.CreateObject("b"); b.tag = "Block";
        var template = t.World.CreateTemplate("tpl"); template.tag = "Block";
        b.SetActive(false);
        // Leaves out b because it is inactive and the template because it is not a live object,
        // though both carry the tag.
        Assert.Equal(new[] { a }, t.World.FindWithTag("Block"));
        t.World.Destroy(a);
        Assert.Single(t.World.FindWithTag("Block")); // still there until the end of the frame
        t.Step();
        Assert.Empty(t.World.FindWithTag("Block"));
    }

    /// <summary>
    /// Collects what the enumerator yields, so its order can be compared with the list from
    /// FindWithTag.
    /// </summary>
    private static List<SceneObject> Walk(World w, string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in w.EachWithTag(tag)) list.Add(o);
        return list;
    }

    [Fact]
    public void TaggedObjectsKeepTheOrderTheyWereTaggedInThroughRemovalsAndPacking()
    {
        var t = new TestWorld();
        // A plain list that mirrors each tagging and untagging, and so holds the order the world
        // must report.
        var expected = new List<SceneObject>();
        // Enough objects, removed and re-tagged in waves, for the tag's array to fill with gaps and be packed.
        for (int i = 0; i < 100; i++) { var o = t.World.CreateObject("o" + i); o.tag = "Block"; expected.Add(o); }
        for (int wave = 0; wave < 3; wave++)
        {
            // ToList fixes the selection first, because the loop body removes from expected, which
            // must not change while it is being enumerated.
            foreach (var o in expected.Where((_, i) => i % 3 == wave).ToList()) { o.tag = ""; expected.Remove(o); }
            for (int i = 0; i < 40; i++) { var o = t.World.CreateObject($"w{wave}.{i}"); o.tag = "Block"; expected.Add(o); }
            var moved = expected[0];
            moved.tag = "Other"; moved.tag = "Block"; // re-tagged: it goes to the end
            expected.RemoveAt(0); expected.Add(moved);
            // List, walk and count must agree after each wave. The sizes are 106, 111 and 114: the
            // first wave removes 34 of 100 and adds 40.
            Assert.Equal(expected, t.World.FindWithTag("Block"));
            Assert.Equal(expected, Walk(t.World, "Block"));
            Assert.Equal(expected.Count, t.World.FindWithTagCount("Block"));
        }
        Assert.Empty(t.World.FindWithTag("Other"));

        // A walk skips inactive objects, may destroy and untag, and refuses objects tagged during it.
        expected[1].SetActive(false);
        int seen = 0;
        // Destroyed objects stay until the end of the frame, so the walk can go on past them. The
        // object at index 5 loses its tag at the second visit, before the walk reaches it.
        foreach (var o in t.World.EachWithTag("Block")) { seen++; t.World.Destroy(o); if (seen == 2) expected[5].tag = ""; }
        // The two missing visits are the inactive object at index 1 and the untagged one at index
        // 5.
        Assert.Equal(expected.Count - 2, seen);
        // No step has run since the walk above, so the destroyed objects are still tagged and the
        // loop body is entered. An empty walk would not throw.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var o in t.World.EachWithTag("Block")) t.World.CreateObject("new").tag = "Block";
        });
    }

    [Fact]
    public void CloningCopiesTheTreeAndRemapsInternalReferences()
    {
        var t = new TestWorld();
        var template = t.World.CreateTemplate("tpl");
        template.tag = "Block";
        var child = t.World.CreateChild("Shape", template);
        child.transform.localPosition = new Vec3(1, 2, 3);
        var rec = template.AddComponent<Recorder>();
        rec.Other = child;
        var parent = t.World.CreateObject("group");
        var clone = t.World.Clone(template, parent);
        var cr = clone.GetComponent<Recorder>();
        Assert.NotSame(rec, cr);
        // The clone's reference must lead to its own child; if it were copied unchanged it would
        // still point into the template.
        Assert.Same(clone.Find("Shape"), cr.Other);
        Assert.Equal(new Vec3(1, 2, 3), clone.Find("Shape").transform.localPosition);
        Assert.Equal(new[] { "created", "shown" }, cr.Calls);
        // The template's component never ran a hook, while the clone's ran created and shown
        // during Clone.
        Assert.Empty(rec.Calls);
        Assert.Equal(new[] { clone }, t.World.FindWithTag("Block"));
    }

    [Fact]
    public void ChildrenMadeOnDemandAppearInTheirPlaceWhenAskedFor()
    {
        var t = new TestWorld();
        var template = t.World.CreateTemplate("tpl");
        t.World.CreateChild("A", template);
        var lazy = t.World.CreateChild("B", template);
        // Marks B so that a clone leaves it out until something asks for it. FindMade reports just
        // the children that exist already.
        lazy.MadeOnDemand = true;
        lazy.transform.localPosition = new Vec3(0, 2, 0);
        lazy.AddComponent<Recorder>();
        t.World.CreateChild("C", template);
        var group = t.World.CreateObject("group");
        group.transform.localPosition = new Vec3(5, 0, 0);

        var clone = t.World.Clone(template, group);
        Assert.Equal("A", clone.FindMade("A")?.name);
        Assert.Null(clone.FindMade("B"));
        Assert.Same(lazy, clone.FindForReading("B")); // read from the template, nothing made
        Assert.Null(clone.FindMade("B"));
        // A clone of the clone makes its own later, from the same template.
        var second = t.World.Clone(clone, group);

        // Find is what creates the missing child. The second clone was taken before this call, so
        // it was copied while B was still unmade.
        var made = clone.Find("B");
        Assert.NotSame(lazy, made);
        // B takes its place between A and C as in the template, though it was made last.
        Assert.Equal(new[] { "A", "B", "C" }, clone.children.Select(c => c.name));
        // The group's x of 5 plus the child's own y of 2: a child made late still gets its local
        // position and its parent's placement.
        Assert.Equal(new Vec3(5, 2, 0), made.transform.position);
        Assert.True(made.activeInHierarchy);
        Assert.Equal(new[] { "created", "shown" }, made.GetComponent<Recorder>().Calls);
        Assert.Same(made, clone.FindForReading("B"));

        Assert.Equal(3, second.childCount);
        Assert.Equal(new[] { "A", "B", "C" }, second.children.Select(c => c.name));
        // Each clone makes its own B, so a change to one cannot reach the other.
        Assert.NotSame(made, second.GetChild(1));
        Assert.Empty(lazy.GetComponent<Recorder>().Calls);
        // The flag cannot be set on a child that has been made in a live clone.
        Assert.Throws<InvalidOperationException>(() => made.MadeOnDemand = true);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacement()
    {
        var t = new TestWorld();
        var g = t.World.CreateObject("g");
        g.transform.localPosition = new Vec3(5, 0, 0);
        g.transform.localEulerAngles = new Vec3(0, 90, 0);
        var c = t.World.CreateObject("c");
        c.transform.localPosition = new Vec3(1, 2, 3);
        // With true the local position is recomputed. Relative to g the object is at (-4, 2, 3),
        // and undoing the 90 degree turn makes that (-3, 2, -4).
        c.SetParent(g, true);
        Assert.True(Vec3.Distance(new Vec3(1, 2, 3), c.transform.position) < 1e-5f);
        // +90 about y turns +z onto +x: the local offset (0, 0, 1) from g lands at g + (1, 0, 0).
        c.transform.localPosition = new Vec3(0, 0, 1);
        Assert.True(Vec3.Distance(new Vec3(6, 0, 0), c.transform.position) < 1e-5f, c.transform.position.ToString());
    }

    private sealed class RoutineOwner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Goes through three kinds of wait in turn: null for the next frame, the end-of-frame
        /// marker, and a time in seconds. Each log entry shows that the wait before it has ended.
        /// </summary>
        public IEnumerator Frames()
        {
            Log.Add("start");
            yield return null;
            Log.Add("next frame");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end of frame");
            yield return new WaitSeconds(0.25f);
            Log.Add("after seconds");
        }
    }

    [Fact]
    public void RoutinesRunToTheirFirstWaitAtOnceThenFollowTheirWaits()
    {
        var t = new TestWorld();
        var o = t.World.CreateObject("o");
        var r = o.AddComponent<RoutineOwner>();
        r.StartRoutine(r.Frames());
        // No step has run yet, so StartRoutine itself must have run the body up to its first
        // yield.
        Assert.Equal(new[] { "start" }, r.Log);
        t.Step(1, 0.1);
        // One step covers two waits: the routine resumes in the frame, then again at the end of
        // that same frame, where the wait of 0.25 seconds begins.
        Assert.Equal(new[] { "start", "next frame", "end of frame" }, r.Log);
        t.Step(2, 0.1);
        // Two steps of 0.1 make 0.2 seconds, still short of 0.25; the third step brings 0.3 and
        // lets the routine finish.
        Assert.Equal(3, r.Log.Count);
        t.Step(1, 0.1);
        Assert.Equal("after seconds", r.Log[^1]);
    }

    [Fact]
    public void HidingTheOwnerStopsItsRoutines()
    {
        var t = new TestWorld();
        var o = t.World.CreateObject("o");
        var r = o.AddComponent<RoutineOwner>();
        var handle = r.StartRoutine(r.Frames());
        o.SetActive(false);
        // Showing the owner again must not revive the routine, so the five steps that follow add
        // nothing to the log.
        o.SetActive(true);
        t.Step(5);
        Assert.Equal(new[] { "start" }, r.Log);
        // IsDone is true for a routine that was stopped, not just for one that ran to its end.
        Assert.True(handle.IsDone);
    }
}
