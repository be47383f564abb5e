/*
 * Pins down when components receive their callbacks and what a copied template shares with its
 * source. The lifecycle tests attach Recorder components that append tagged entries to one
 * journal, drive the host frame by frame and compare the journal, so an extra, missing or
 * reordered callback fails. Instantiating creates and enables a copy inside the call, starting
 * waits for the next frame, and destruction waits for the end of a frame. The copy tests
 * instantiate templates and compare references to see which were shared, redirected or made anew.
 */
namespace Skyfling.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every moment it receives into a shared journal.</summary>
    /// <summary>A shared list of moments; template copies keep pointing at the same journal.</summary>
    private sealed class Journal : List<string>;

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Authored so that a copy receives it. The journal travels by reference, unlike the plain
        /// list in Holder, and so a copy's entries land in the list the test holds.
        /// </summary>
        [Authored] public Journal Journal = null!;
        [Authored] public string Tag = "";
        public Action<Recorder>? OnCreated;

        protected override void OnCreate() { Journal.Add(Tag + ":create"); OnCreated?.Invoke(this); }
        protected override void OnEnable() => Journal.Add(Tag + ":enable");
        protected override void OnStart() => Journal.Add(Tag + ":start");
        protected override void OnFrame() => Journal.Add(Tag + ":frame");
        protected override void OnDisable() => Journal.Add(Tag + ":disable");
        protected override void OnDestroy() => Journal.Add(Tag + ":destroy");
    }

    private static Recorder Add(SceneObject obj, Journal journal, string tag)
    {
        // Both fields are filled in before the component is attached, so they are ready for
        // OnCreate, which uses both, however early it runs.
        var r = new Recorder { Journal = journal, Tag = tag };
        obj.AddComponent(r);
        return r;
    }

    [Fact]
    public void SceneLoad_CreatesEverythingBeforeAnyStart_ThenStartsOnceBeforeTheFirstFrame()
    {
        var host = new TestHost();
        var journal = new Journal();
        host.Engine.AddScene("two", scene =>
        {
            var a = new SceneObject("a");
            Add(a, journal, "a");
            var b = new SceneObject("b");
            Add(b, journal, "b");
            scene.Add(a);
            scene.Add(b);
        });
        host.Engine.LoadScene("two");
        host.Frames(2);

        // Each object is created and enabled in turn, but no start runs until both are, so OnStart
        // may rely on objects added later in the same load. The two frames then add one frame
        // entry per object each, without a second start.
        Assert.Equal(
            ["a:create", "a:enable", "b:create", "b:enable", "a:start", "b:start", "a:frame", "b:frame", "a:frame", "b:frame"],
            journal);
    }

    [Fact]
    public void InactiveObjects_ReceiveNothing_UntilActivated()
    {
        var host = new TestHost();
        var journal = new Journal();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(child, journal, "c");
        host.Scene.Add(parent);
        host.Frames(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        host.Frames();
        parent.SetActive(false);
        host.Frames();

        Assert.Equal(["c:create", "c:enable", "c:start", "c:frame", "c:disable"], journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void DisablingAComponent_StopsItsFrames_AndEnableDisableFollow()
    {
        var host = new TestHost();
        var journal = new Journal();
        var r = Add(host.Object("o"), journal, "r");
        host.Frames();
        r.Enabled = false;
        host.Frames(2);
        r.Enabled = true;
        host.Frames();

        // The two frames while disabled leave no entry, and enabling again brings enable and frame
        // but no second start.
        Assert.Equal(["r:create", "r:enable", "r:start", "r:frame", "r:disable", "r:enable", "r:frame"], journal);
    }

    [Fact]
    public void InstantiatedCopy_IsCreatedInsideTheCall_AndStartsBeforeItsFirstFrame()
    {
        var host = new TestHost();
        var journal = new Journal();
        var template = new SceneObject("enemy");
        Add(template, journal, "t");
        host.Frames(2);
        Assert.Empty(journal); // a template never runs

        SceneObject copy = host.Scene.Instantiate(template, new Vec3(1, 2, 0), Quat.Identity);
        // Creation and enabling are done when Instantiate returns, so a caller can use the copy at
        // once; start waits for the next frame.
        Assert.Equal(["t:create", "t:enable"], journal);
        host.Frames();
        Assert.Equal(["t:create", "t:enable", "t:start", "t:frame"], journal);
        Assert.Equal(new Vec3(1, 2, 0), copy.Transform.Position);
        Assert.NotSame(template.GetComponent<Recorder>(), copy.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyedObjects_LeaveAtTheEndOfTheFrame()
    {
        var host = new TestHost();
        var journal = new Journal();
        var victim = host.Object("victim");
        Add(victim, journal, "v");
        var killer = host.Object("killer");
        var k = Add(killer, journal, "k");
        host.Frames();
        journal.Clear();

        k.OnCreated = null;
        // Destroy only marks the object, so the victim still gets one full frame: its frame entry
        // comes first, and disable and destroy follow the killer's frame.
        host.Scene.Destroy(victim);
        Assert.False(victim.IsDestroyed); // still there until the frame ends
        host.Frames();

        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, host.Scene.Roots);
        Assert.Equal(["v:frame", "k:frame", "v:disable", "v:destroy"], journal);
    }

    [Fact]
    public void ComponentLookups_SearchSelfAncestorsAndDescendants_InStableOrder()
    {
        var host = new TestHost();
        var journal = new Journal();
        var root = host.Object("root");
        var mid = host.Object("mid", root.Transform);
        var leaf = host.Object("leaf", mid.Transform);
        var rRoot = Add(root, journal, "root");
        var rLeaf = Add(leaf, journal, "leaf");
        var other = host.Object("other");
        var rOther = Add(other, journal, "other");

        Assert.Same(rRoot, mid.GetComponentInParent<Recorder>());
        Assert.Same(rLeaf, mid.GetComponentInChildren<Recorder>());
        Assert.Null(mid.GetComponent<Recorder>());
        Assert.Equal([rRoot, rLeaf, rOther], host.Scene.FindAll<Recorder>());

        leaf.SetActive(false);
        Assert.Equal([rRoot, rOther], host.Scene.FindAll<Recorder>());
    }

    [Fact]
    public void WorldAndLocalPoses_FollowTheParentChain()
    {
        var host = new TestHost();
        var parent = host.Object("parent");
        parent.Transform.Position = new Vec3(10, 0, 0);
        // A quarter turn about Z carries the child's local X onto world Y, so local (1, 0, 0) ends
        // up at (10, 0, 0) + (0, 1, 0) = (10, 1, 0).
        parent.Transform.Rotation = Rotations.Euler(0, 0, 90);
        var child = host.Object("child", parent.Transform);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);

        AssertNear(new Vec3(10, 1, 0), child.Transform.Position);
        AssertNear(new Vec3(1, 0, 0), parent.Transform.InverseTransformPoint(new Vec3(10, 1, 0)));

        // Detaching keeps the world pose by default, so the position must not jump to the local
        // (1, 0, 0).
        child.Transform.SetParent(null);
        AssertNear(new Vec3(10, 1, 0), child.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, since rotated positions carry float rounding. A distance equal to the
    /// tolerance still passes, and a NaN fails because it is not less than or equal to anything.
    /// </summary>
    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>
/// Copying a template keeps references to assets and outside objects, points references within the
/// template at their copied counterparts, and makes lists and arrays anew. Only authored fields
/// take part.
/// </summary>
public class TemplateCopyTests
{
    private sealed class Holder : Skyfling.Platform.Core.Component
    {
        [Authored] public Skyfling.Platform.Rendering.Material? Shared;
        [Authored] public List<int> Numbers = new();
    }

    [Fact]
    public void Copies_ShareAssets_ButGetTheirOwnLists()
    {
        var host = new TestHost();
        var template = new SceneObject("t");
        var holder = template.AddComponent<Holder>();
        holder.Shared = new Skyfling.Platform.Rendering.Material("red", ColorRGBA.Red);
        holder.Numbers.Add(1);

        var a = host.Scene.Instantiate(template).GetComponent<Holder>()!;
        var b = host.Scene.Instantiate(template).GetComponent<Holder>()!;
        a.Numbers.Add(2);

        Assert.Same(holder.Shared, a.Shared);
        Assert.Same(a.Shared, b.Shared);
        Assert.Equal([1], b.Numbers);
    }

    [AuthoredData]
    private struct Spring
    {
        public float Stiffness;
        public Transform? Anchor;
    }

    private abstract class Base : Component
    {
        /// <summary>
        /// Private and declared on the base class: reflection on Rig alone does not return such a
        /// field, so it is reached only by going up to Base.
        /// </summary>
        [Authored] private int _hidden = 1;
        public int Hidden { get => _hidden; set => _hidden = value; }
    }

    private sealed class Rig : Base
    {
        [Authored] public Transform[] Bones = [];
        [Authored] public Spring Spring;
        [Authored] public Vec3 Offset;
        [Authored(Name = "label")] public string Text = "";
        /// <summary>
        /// Not authored, so a copy keeps this initial 7 even though the test sets 99 on the
        /// template.
        /// </summary>
        public int RunTime = 7;
    }

    [Fact]
    public void ACopy_RedirectsInnerReferencesInArraysAndStructs_KeepsOuterOnes_AndBaseFields()
    {
        var host = new TestHost();
        SceneObject outside = host.Object("Outside");
        var template = new SceneObject("Rig");
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(template.Transform);
        var rig = template.AddComponent<Rig>();
        // One bone inside the template and one object outside it, to tell a redirected reference
        // from a kept one.
        rig.Bones = [bone.Transform, outside.Transform];
        rig.Spring = new Spring { Stiffness = 3f, Anchor = bone.Transform };
        rig.Offset = new Vec3(1, 2, 3);
        rig.Text = "hello";
        rig.Hidden = 5;
        rig.RunTime = 99;

        Rig copy = host.Scene.Instantiate(template).GetComponent<Rig>()!;
        Transform copiedBone = copy.Transform.Find("Bone")!;

        Assert.NotSame(rig.Bones, copy.Bones);
        Assert.Same(copiedBone, copy.Bones[0]);
        Assert.Same(outside.Transform, copy.Bones[1]);
        Assert.Same(copiedBone, copy.Spring.Anchor);
        Assert.Equal((3f, new Vec3(1, 2, 3), "hello", 5, 7), (copy.Spring.Stiffness, copy.Offset, copy.Text, copy.Hidden, copy.RunTime));
        // The authored name replaces the field's own name, Text, in the lookup.
        Assert.Equal("label", AuthoredFields.For(typeof(Rig)).Find("label")!.Name);
    }
}
