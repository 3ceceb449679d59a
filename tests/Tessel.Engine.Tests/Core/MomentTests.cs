/*
 * Pins down when components receive their moments: create, enable, start, physics, frame, after,
 * disable and destroy. Each test builds a small world, attaches Recorder components through Add,
 * runs frames and compares the shared journal with an exact order. Many tests run one frame and
 * then clear the journal, so that start-up moments stay out of the part being checked. Frame
 * lengths matter, because a physics step is due after each 0.02 s of accumulated time unless a
 * test changes the step.
 */
using Tessel.Engine.Core;
using Xunit;

namespace Tessel.Engine.Tests.Core;

public class MomentTests
{
    /// <summary>
    /// The component is set up inside a build, so its Create entry already carries the right label
    /// and journal. Inside an outer build the moments wait for the outer one to end; otherwise they
    /// run before this method returns, if the object is active.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> journal, string label)
    {
        using (o.World.Build())
        {
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
            return r;
        }
    }

    [Fact]
    public void TreeRunsCreateEnablePreOrderThenStartBeforeFirstFrameAndStepsInOrder()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        using (world.Build())
        {
            var root = new SceneObject("root");
            var a = new SceneObject("a", root.Transform);
            var b = new SceneObject("b", root.Transform);
            Add(root, journal, "root");
            Add(a, journal, "a");
            Add(b, journal, "b");
            Assert.Empty(journal); // nothing runs until the build ends
        }

        // Create and Enable run as a pair for each object, parent before children and siblings in
        // order.
        Assert.Equal(["root:Create", "root:Enable", "a:Create", "a:Enable", "b:Create", "b:Enable"], journal);
        journal.Clear();

        // Exactly one physics step fits in 0.02 s. Each phase visits the whole tree before the
        // next phase begins.
        world.Frame(0.02f);
        Assert.Equal(
            ["root:Start", "a:Start", "b:Start", "root:Physics", "a:Physics", "b:Physics", "root:Frame", "a:Frame", "b:Frame", "root:After", "a:After", "b:After"],
            journal);
    }

    /// <summary>
    /// Time left over carries into the next frame. With 0.05 s frames and 0.02 s steps, the first
    /// frame runs 2 steps and keeps 0.01 s; the second has 0.06 s and runs 3. A 1 s frame would owe
    /// 50 steps but stops at 8.
    /// </summary>
    [Theory]
    [InlineData(0.01f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(1.0f, new[] { 8, 8, 8, 8 })] // long frames are capped, not spiralled
    public void PhysicsStepsFollowAccumulatedTime(float dt, int[] expected)
    {
        using var world = TestWorld.Create();
        // Lifts the limit on frame time well above the longest row, so the 1 s case tests the cap
        // on steps and not a shortened frame.
        world.Time.MaximumDeltaTime = 10f;
        var journal = new List<string>();
        Add(new SceneObject("o"), journal, "o");
        world.Frame(0f); // start
        var counts = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            journal.Clear();
            world.Frame(dt);
            counts.Add(journal.Count(j => j == "o:Physics"));
        }

        Assert.Equal(expected, counts);
    }

    [Fact]
    public void ObjectCreatedDuringFrameStartsBeforeItsFirstFrameNextFrame()
    {
        using var world = TestWorld.Create();
        world.Time.FixedDeltaTime = 10f; // keep physics steps out of this journal
        var journal = new List<string>();
        var spawner = Add(new SceneObject("spawner"), journal, "s");
        bool spawned = false;
        spawner.OnFrameAction = _ =>
        {
            // The action runs on every frame, so the flag keeps it to one child.
            if (spawned) return;
            spawned = true;
            Add(new SceneObject("child"), journal, "c");
        };
        world.Frame(0.016f);
        // The child is created and enabled inside the spawner's frame moment, but gets no After
        // this frame because it has not started yet.
        Assert.Equal(["s:Create", "s:Enable", "s:Start", "s:Frame", "c:Create", "c:Enable", "s:After"], journal);
        journal.Clear();
        world.Frame(0.016f);
        Assert.Equal(["c:Start", "s:Frame", "c:Frame", "s:After", "c:After"], journal);
    }

    [Fact]
    public void InactiveObjectGetsNoMomentsUntilActivatedThenEnablesAndStarts()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        Add(child, journal, "c");
        world.Frames(3, 0.02f);
        Assert.Empty(journal);
        // The child was never switched off itself; the inactive parent alone makes it inactive in
        // the hierarchy.
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Activation runs Create and Enable at once, outside any frame. Start waits for the next
        // frame.
        Assert.Equal(["c:Create", "c:Enable"], journal);
        world.Frame(0.02f);
        Assert.Equal(["c:Create", "c:Enable", "c:Start", "c:Physics", "c:Frame", "c:After"], journal);

        journal.Clear();
        parent.SetActive(false);
        world.Frame(0.02f);
        Assert.Equal(["c:Disable"], journal);

        journal.Clear();
        parent.SetActive(true);
        world.Frame(0.02f);
        Assert.Equal(["c:Enable", "c:Physics", "c:Frame", "c:After"], journal); // no second create or start
    }

    [Fact]
    public void DisabledComponentSkipsStepsButOthersOnTheObjectRun()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var o = new SceneObject("o");
        var first = Add(o, journal, "1");
        Add(o, journal, "2");
        world.Frame(0f);
        first.Enabled = false;
        // Clearing after the switch keeps anything journaled by the disabling itself out of the
        // comparison.
        journal.Clear();
        world.Frame(0.02f);
        Assert.Equal(["2:Physics", "2:Frame", "2:After"], journal);
        Assert.False(first.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyedObjectReadsAsAbsentAtOnceAndRetiresAtEndOfFrame()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var victim = new SceneObject("victim") { Tag = "Enemy" };
        var child = new SceneObject("child", victim.Transform);
        var vr = Add(victim, journal, "v");
        Add(child, journal, "c");
        var killer = Add(new SceneObject("killer"), journal, "k");
        bool strike = false;
        // The strike flag holds the destroy back until the second frame, so victim and child have
        // already started when it comes.
        killer.OnFrameAction = _ => { if (strike) SceneObject.Destroy(victim); };
        world.Frame(0f);
        strike = true;
        journal.Clear();

        // Destroy during the killer's frame moment: the victim's later moments this frame must not run.
        world.Frame(0.016f);
        // The killer is last in order, so victim and child still get Frame. Both then miss After,
        // and their Disable and Destroy run once the killer's After is done, parent before child.
        Assert.Equal(["v:Frame", "c:Frame", "k:Frame", "k:After", "v:Disable", "v:Destroy", "c:Disable", "c:Destroy"], journal);
        Assert.False(victim.IsAlive);
        Assert.False(vr.IsAlive);
        Assert.Null(world.Find("victim"));
        Assert.Null(world.FindWithTag("Enemy"));
        Assert.DoesNotContain(world.FindObjectsOfType<Recorder>(), r => r.Label is "v" or "c");
        Assert.DoesNotContain(victim, world.Roots);
    }

    [Fact]
    public void DestroyedComponentLeavesItsObject()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var o = new SceneObject("o");
        var r = Add(o, journal, "r");
        world.Frame(0f);
        SceneObject.Destroy(r);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(o.IsAlive);
        // No frame runs after the destroy, so outside a frame the Destroy moment comes at once.
        Assert.Contains("r:Destroy", journal);
    }

    /// <summary>
    /// The template's builder sets Value after AddComponent, yet OnCreate must see "authored" and
    /// not "default", so moments wait until the builder has returned.
    /// </summary>
    [Fact]
    public void BuilderFieldsAreSetBeforeCreate()
    {
        using var world = TestWorld.Create();
        string? seen = null;
        Templates.Register("test-probe", () =>
        {
            var o = new SceneObject("probe");
            o.AddComponent<FieldProbe>().Value = "authored";
            return o;
        });
        // Must be set before Instantiate, because OnCreate runs within that call.
        FieldProbe.Seen = v => seen = v;
        var made = Templates.Instantiate("test-probe", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal("authored", seen);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.Transform.Position);
    }

    private sealed class FieldProbe : Component
    {
        /// <summary>
        /// Static, so a test can hook in before the template has made the instance.
        /// </summary>
        public static Action<string>? Seen;

        public string Value { get; set; } = "default";

        protected override void OnCreate() => Seen?.Invoke(Value);
    }

    [Fact]
    public void ExceptionInAMomentIsLoggedAndTheFrameGoesOn()
    {
        using var world = TestWorld.Create().ExpectError("boom");
        var errors = new List<string>();
        world.Log.Written += e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        var journal = new List<string>();
        var bad = Add(new SceneObject("bad"), journal, "bad");
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        // Added after the throwing component, so its Frame entry proves that the frame went on
        // past the exception.
        Add(new SceneObject("good"), journal, "good");
        world.Frame(0.016f);
        Assert.Contains("good:Frame", journal);
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
    }
}
