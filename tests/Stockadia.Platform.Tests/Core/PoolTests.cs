using System.Numerics;
using Stockadia.Platform;
using Stockadia.Tests.Shared;

namespace Stockadia.Platform.Tests.Core;

public class PoolTests
{
    /// <summary>
    /// A plain object inside a component, with a list and an entity reference of its own, so
    /// copying and resetting have to reach below the component's direct fields.
    /// </summary>
    [Serializable]
    public sealed class Loadout { public List<int> Rounds = new() { 1, 2 }; public Entity? Barrel; public float Heat; }

    public enum Mood { Calm, Angry }

    /// <summary>A component with one of every kind of field a template may carry, and a life that changes them all.</summary>
    private sealed class Crate : Component
    {
        public int Count = 3;
        public float Speed = 1.5f;
        public Vector3 Aim = new(1, 2, 3);
        public string Label = "crate";
        public Mood Mood;
        public readonly List<Vector3> Path = new() { Vector3.One };
        public int[] Slots = { 4, 5, 6 };
        public Dictionary<string, int> Tally = new() { ["a"] = 1 };
        public HashSet<int> Seen = new() { 7 };
        public Loadout Load = new();
        public Entity? Lid;
        public Flap? FlapPart;
        public Action? OnOpen;
        [NotCopied] public int Transient;
        public int Awakes, Fired;
        public Action<string>? Journal;

        protected override void Awake() { Awakes++; Journal?.Invoke("awake"); }
        protected override void Start() => Journal?.Invoke("start");
        protected override void OnEnable() => Journal?.Invoke("enable");
        protected override void OnDestroy() => Journal?.Invoke("destroy");
        public void Open() => Count++;
        public void Fire() { Fired++; Journal?.Invoke("fired"); }

        /// <summary>
        /// Runs several times in one life, so the steps must bear repeating: FindChild has to
        /// return Lid after it was made inactive, and removing a key that is already gone does
        /// nothing.
        /// </summary>
        protected override void Update()
        {
            // Everything a life can change.
            Count++; Speed *= 2; Aim = -Aim; Label += "!"; Mood = Mood.Angry; Transient = 9;
            Path.Add(Vector3.Zero); Slots[0] = 99; Tally["b"] = 2; Tally.Remove("a"); Seen.Add(8);
            Load.Rounds.Clear(); Load.Heat = 5; Load.Barrel = null;
            Lid = null; FlapPart!.Enabled = false; OnOpen = null;
            Entity.Name = "used"; Entity.Tag = "Used"; Entity.Layer = 3;
            Entity.LocalPosition += new Vector3(0, 1, 0); Entity.LocalScale = new Vector3(2, 2, 2);
            Entity.FindChild("Lid")!.SetActive(false);
            Entity.FindChild("Hidden")!.SetActive(true);
            Entity.FindChild("Lid")!.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        }
    }

    private sealed class Flap : Component { public float Angle = 10; protected override void Update() => Angle += 1; }

    /// <summary>
    /// Lid, FlapPart, Load.Barrel and OnOpen point back into the template's own tree, so copies
    /// deal with references and a bound delegate as well as plain values. The inactive child and
    /// the disabled Flap add states that differ from the defaults.
    /// </summary>
    private static Entity MakeTemplate()
    {
        var t = new Entity("Crate") { Tag = "Box", Layer = 1 };
        var lid = new Entity("Lid"); lid.SetParent(t);
        var hidden = new Entity("Hidden"); hidden.SetParent(t); hidden.SetActive(false);
        var flap = lid.AddComponent<Flap>();
        var crate = t.AddComponent<Crate>();
        crate.Lid = lid; crate.FlapPart = flap; crate.Load.Barrel = lid; crate.OnOpen = crate.Open;
        var off = t.AddComponent<Flap>(); off.Enabled = false;
        return t;
    }

    [Fact]
    public void A_reused_copy_equals_a_fresh_copy_field_by_field_after_a_life_that_changed_everything()
    {
        using var w = new TestWorld();
        var template = MakeTemplate();
        var used = Templates.Create(template, position: new Vector3(5, 0, 5));
        var crate = used.GetComponent<Crate>()!;
        // Due far beyond the three frames below, so the call is still pending when the copy is
        // destroyed.
        crate.Invoke(nameof(Crate.Fire), 30f);
        w.Frames(3);
        Assert.Equal("used", used.Name); // the life did change it
        Entity.Destroy(used);
        w.Frames(1);
        Assert.False(used.IsAlive);
        Assert.Equal(1, w.Runtime.PooledCopiesWaiting);

        // Both compared before they wake, under an inactive holder.
        var holder = w.Scene.CreateEntity("Holder"); holder.SetActive(false);
        var reused = Templates.Create(template, holder, new Vector3(1, 0, 2), worldSpace: false);
        Assert.Same(used, reused);
        // With pooling off, the second copy has to be built new. Both share the same parent and
        // local position, so a difference can only come from the earlier life.
        w.Runtime.PoolCopies = false;
        var fresh = Templates.Create(template, holder, new Vector3(1, 0, 2), worldSpace: false);
        Assert.NotSame(reused, fresh);
        Assert.Null(CopyComparer.Difference(fresh, reused));
    }

    [Fact]
    public void The_comparer_sees_a_field_left_as_the_old_life_had_it()
    {
        using var w = new TestWorld();
        var template = MakeTemplate();
        w.Runtime.PoolCopies = false;
        var holder = w.Scene.CreateEntity("Holder"); holder.SetActive(false);
        var a = Templates.Create(template, holder); var b = Templates.Create(template, holder);
        // Null means that no difference was found. The changes that follow, in a nested list, a
        // set and a child's transform, show that this answer is earned and that the message names
        // the member.
        Assert.Null(CopyComparer.Difference(a, b));
        a.GetComponent<Crate>()!.Load.Rounds.Add(3);
        Assert.Contains("Rounds", CopyComparer.Difference(a, b));
        var c = Templates.Create(template, holder);
        c.GetComponent<Crate>()!.Seen.Add(1);
        Assert.Contains("Seen", CopyComparer.Difference(c, b));
        var d = Templates.Create(template, holder);
        d.FindChild("Lid")!.LocalPosition = Vector3.One;
        Assert.Contains("LocalPosition: <1", CopyComparer.Difference(d, b));
    }

    [Fact]
    public void A_reused_copy_lives_its_life_again_and_nothing_queued_for_its_old_life_reaches_it()
    {
        using var w = new TestWorld();
        var template = MakeTemplate();
        var journal = new List<string>();
        // The delegate is bound to this test's list, so the copies write their steps here.
        template.GetComponent<Crate>()!.Journal = journal.Add;
        var first = Templates.Create(template);
        first.GetComponent<Crate>()!.Invoke(nameof(Crate.Fire), 0.5f);
        Entity.Destroy(first, 1f);   // a delayed destroy of the first life...
        w.Frames(1);
        Entity.Destroy(first);       // ...overtaken by a direct one
        w.Frames(1);
        // Drops the first life's entries, including its "destroy", so what is found later belongs
        // to the second life.
        journal.Clear();

        var second = Templates.Create(template);
        Assert.Same(first, second);
        Assert.True(second.IsAlive);
        // The count is 1, not 2: the field was reset before the copy woke again.
        Assert.Equal(1, second.GetComponent<Crate>()!.Awakes);
        // Two seconds pass both old due times, 0.5 s for the call and 1 s for the destroy.
        w.Seconds(2f);
        Assert.True(second.IsAlive);                     // the old delayed destroy was dropped
        Assert.DoesNotContain("fired", journal);         // and so was the old delayed call
        Assert.Equal(new[] { "awake", "enable", "start" }, journal.Take(3));
        Entity.Destroy(second);
        w.Frames(1);
        Assert.Contains("destroy", journal);
    }

    [Fact]
    public void Copies_whose_tree_changed_are_dropped_and_a_new_scene_starts_with_an_empty_pool()
    {
        using var w = new TestWorld();
        var template = MakeTemplate();
        var cases = new Action<Entity>[]
        {
            e => Entity.Destroy(e.FindChild("Lid")),
            e => e.CreateChild("Extra"),
            e => e.AddComponent<Flap>(),
            e => e.GetComponent<Crate>()!.RemoveComponent(),
        };
        foreach (var change in cases)
        {
            var copy = Templates.Create(template);
            change(copy);
            // Destroying a child and removing a component take effect at the end of a frame, so
            // the change must be complete before the copy itself is destroyed.
            w.Frames(1);
            Entity.Destroy(copy);
            w.Frames(1);
            Assert.Equal(0, w.Runtime.PooledCopiesWaiting);
            Assert.NotSame(copy, Templates.Create(template));
        }

        // An unchanged copy does enter the pool, which shows that the zeros above came from the
        // changes and that the scene load has something to clear.
        Entity.Destroy(Templates.Create(template));
        w.Frames(1);
        Assert.Equal(1, w.Runtime.PooledCopiesWaiting);
        w.Runtime.Scenes.Load("Other");
        w.Frames(1);
        Assert.Equal(0, w.Runtime.PooledCopiesWaiting);
    }

    // A crowd made in one go (more copies than the pool ever held) goes back to the pool in one frame
    // (a wave cleared away): the pool's queue has room for every copy of the template ever made.
    [Fact]
    public void A_crowd_of_copies_goes_back_to_the_pool_without_allocating()
    {
        using var w = new TestWorld();
        w.Host.RecordTimings = false;
        var template = new Entity("Walker");
        template.AddComponent<Flap>();
        template.CreateChild("Arm").AddComponent<Flap>();
        var copies = new List<Entity>();
        for (int i = 0; i < 100; i++) copies.Add(Templates.Create(template, null, Vector3.One));
        w.Frames(2);
        long t0 = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(1);
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in copies) Entity.Destroy(c);
        w.Frames(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - t1 - (t1 - t0);
        Assert.Equal(100, w.Runtime.PooledCopiesWaiting);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Reusing_a_copy_allocates_nothing()
    {
        using var w = new TestWorld();
        w.Host.RecordTimings = false;
        var template = new Entity("Spark");
        template.AddComponent<Flap>();
        template.CreateChild("Glow").AddComponent<Flap>();
        for (int i = 0; i < 50; i++) { Entity.Destroy(Templates.Create(template, null, Vector3.One)); w.Frames(1); }
        // What the frames cost on their own is measured apart, so only the copies' cost is left.
        long t0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) w.Frames(1);
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { Entity.Destroy(Templates.Create(template, null, Vector3.One)); w.Frames(1); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - t1 - (t1 - t0);
        Assert.True(bytes <= 0, $"{bytes} bytes over 50 reuses");
        Assert.True(w.Runtime.PooledCopiesReused >= 99);
    }
    // The copies of a template share the fresh state they go back to; a copy made after the template
    // changed keeps its own, and each copy comes back as it was made, not as the other was.
    [Fact]
    public void Copies_made_before_and_after_their_template_changed_each_come_back_as_they_were_made()
    {
        using var w = new TestWorld();
        var template = MakeTemplate();
        var holder = w.Scene.CreateEntity("Holder"); holder.SetActive(false);
        var early = Templates.Create(template);
        template.GetComponent<Crate>()!.Count = 40;
        template.GetComponent<Crate>()!.Label = "changed";
        template.FindChild("Lid")!.GetComponent<Flap>()!.Angle = 77;
        var late = Templates.Create(template);
        w.Frames(3);
        Entity.Destroy(early); Entity.Destroy(late);
        w.Frames(1);
        Assert.Equal(2, w.Runtime.PooledCopiesWaiting);

        // Taken back oldest first: the early copy, then the late one, each equal to a fresh copy of its time.
        var earlyAgain = Templates.Create(template, holder);
        var lateAgain = Templates.Create(template, holder);
        Assert.Same(early, earlyAgain);
        Assert.Same(late, lateAgain);
        Assert.Equal((3, "crate", 10f), (earlyAgain.GetComponent<Crate>()!.Count, earlyAgain.GetComponent<Crate>()!.Label, earlyAgain.FindChild("Lid")!.GetComponent<Flap>()!.Angle));
        w.Runtime.PoolCopies = false;
        Assert.Null(CopyComparer.Difference(Templates.Create(template, holder), lateAgain));
        // References inside each copy point at its own parts.
        Assert.Same(earlyAgain.FindChild("Lid"), earlyAgain.GetComponent<Crate>()!.Lid);
        Assert.Same(lateAgain.FindChild("Lid")!.GetComponent<Flap>(), lateAgain.GetComponent<Crate>()!.FlapPart);
    }

    // A crowd's copies draw their template's materials until one changes its colour: that copy gets a
    // material of its own, keeps it when it is reused (back to the template's colour), and its next
    // change makes nothing new.
    [Fact]
    public void Copies_share_their_template_materials_until_one_changes_a_colour()
    {
        using var w = new TestWorld();
        w.Host.RecordTimings = false;
        var template = new Entity("Walker");
        var skin = template.AddComponent<Rendering.MeshRenderer>(r => r.Material = new Rendering.Material(Rendering.Color.Green));
        var a = Templates.Create(template).GetComponent<Rendering.MeshRenderer>()!;
        var b = Templates.Create(template).GetComponent<Rendering.MeshRenderer>()!;
        Assert.Same(skin.SharedMaterial, a.SharedMaterial);
        Assert.Same(a.SharedMaterial, b.SharedMaterial);

        a.Material.Color = Rendering.Color.Red;
        Assert.NotSame(skin.SharedMaterial, a.SharedMaterial);
        Assert.Equal(Rendering.Color.Green, b.SharedMaterial.Color);
        // The template changing its own afterwards changes no copy either.
        skin.Material.Color = Rendering.Color.Blue;
        Assert.Equal((Rendering.Color.Red, Rendering.Color.Green), (a.SharedMaterial.Color, b.SharedMaterial.Color));

        var own = a.SharedMaterial;
        Entity.Destroy(a.Entity);
        w.Frames(1);
        var again = Templates.Create(template).GetComponent<Rendering.MeshRenderer>()!;
        Assert.Same(a, again);
        Assert.Equal(Rendering.Color.Green, again.SharedMaterial.Color); // as it was made
        w.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        again.Material.Color = Rendering.Color.White;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(own, again.SharedMaterial);
        Assert.Equal(Rendering.Color.Green, b.SharedMaterial.Color);
    }
}
