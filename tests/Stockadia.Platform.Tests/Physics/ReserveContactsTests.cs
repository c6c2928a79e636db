using System.Numerics;
using Stockadia.Platform.Navigation;
using Stockadia.Platform.Physics;

namespace Stockadia.Platform.Tests.Physics;

public class ReserveContactsTests
{
    private sealed class Counter : Component
    {
        public int Enters;
        protected override void OnTriggerEnter(ContactInfo other) => Enters++;
    }

    // A crowd walks into a range volume that may have reserved room for it (kept while the volume was
    // off): with room reserved, its contact lists take the whole crowd as they are.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_with_room_reserved_takes_in_a_whole_crowd_without_growing_its_lists(bool reserve)
    {
        const int Crowd = 600;
        var movers = new List<Entity>();
        Counter first = null!, second = null!;
        SphereCollider range = null!;
        using var w = new TestWorld(s =>
        {
            for (int i = 0; i < Crowd; i++)
            {
                var e = s.CreateEntity("z" + i);
                e.Position = new Vector3(-200 + (i % 30) * 0.5f, 0, (i / 30) * 0.5f);
                e.AddComponent<NavAgent>(a => a.IsStopped = true);
                e.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
                movers.Add(e);
            }
            var a = s.CreateEntity("rangeA");
            a.AddComponent<SphereCollider>(c => { c.Radius = 30f; c.IsTrigger = true; });
            first = a.AddComponent<Counter>();
            var b = s.CreateEntity("rangeB");
            b.Position = new Vector3(200, 0, 0);
            range = b.AddComponent<SphereCollider>(c => { c.Radius = 30f; c.IsTrigger = true; });
            second = b.AddComponent<Counter>();
        });
        if (reserve) range.ReserveContacts(Crowd);
        void MoveTo(float x)
        {
            for (int i = 0; i < movers.Count; i++) movers[i].Position = new Vector3(x + (i % 30) * 0.5f, 0, (i / 30) * 0.5f);
            w.Frames(3);
        }
        MoveTo(-5);                      // into the first volume
        MoveTo(-200);                    // out again
        Assert.Equal(Crowd, first.Enters);
        range.Entity.SetActive(false);
        MoveTo(195);                     // where the second one stands, while it is off: the grid learns the ground
        MoveTo(-200);
        range.Entity.SetActive(true);
        w.Frames(3);

        var world = PhysicsWorld.Of(w.Runtime)!;
        var inside = range.Inside!;
        int insideRoom = inside.Capacity, hitsRoom = world.ListenerHitsRoom;
        MoveTo(195);                     // into the second
        Assert.Equal(Crowd, second.Enters);
        Assert.Equal(Crowd, range.Inside!.Count);
        bool grew = range.Inside != inside || range.Inside.Capacity != insideRoom || world.ListenerHitsRoom != hitsRoom;
        Assert.Equal(!reserve, grew);
    }
}

[Collection(CountedAllocationsCollection.Name)]
public class ReserveWhileOffTests
{
    private sealed class Counter : Component
    {
        public int Enters;
        protected override void OnTriggerEnter(ContactInfo other) => Enters++;
    }

    // A weapon's range volume that was never in the world (the weapon not yet in hand) reserves room for
    // the wave's crowd; taken up in the middle of a fight, over a crowd that stands in it already, the
    // switching on and the step that reports the whole crowd allocate nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_range_volume_reserved_while_off_switches_on_over_a_crowd_without_allocating(bool reserve)
    {
        // The physics library and the trigger messages keep scratch room per thread, grown the first
        // time a thread meets a crowd that size; a game's frame thread has met one long before a weapon
        // is taken up. Test threads are shared by every test, so this one meets it first, unmeasured.
        // No helper threads: a chunk of the range's tests is worked by whichever thread takes it first,
        // so with helpers the first time might fall to the test's thread in either run.
        if (reserve) SwitchOnOverACrowd(reserve: false);
        var (enters, bytes) = SwitchOnOverACrowd(reserve);
        Assert.Equal(Crowd, enters);
        if (reserve) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0);
    }

    private const int Crowd = 600;

    /// <summary>The range volume switched on over a standing crowd: the triggers it heard, and the bytes its frames allocated beyond a quiet frame's.</summary>
    private static (int Enters, long Bytes) SwitchOnOverACrowd(bool reserve)
    {
        Counter heard = null!;
        SphereCollider range = null!;
        using var w = new TestWorld(s =>
        {
            for (int i = 0; i < Crowd; i++)
            {
                var e = s.CreateEntity("z" + i);
                e.Position = new Vector3((i % 30) * 0.5f, 0, (i / 30) * 0.5f);
                e.AddComponent<NavAgent>(a => a.IsStopped = true);
                e.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            }
            var r = s.CreateEntity("range");
            r.SetActive(false);
            range = r.AddComponent<SphereCollider>(c => { c.Radius = 30f; c.IsTrigger = true; });
            heard = r.AddComponent<Counter>();
        }, workers: 0);
        w.Host.RecordTimings = false;
        w.Frames(3);
        // The wave's preparation: room for the crowd in the world, and in the range for its colliders.
        Stockadia.Platform.Physics.Physics.ReserveCrowd(Crowd);
        Stockadia.Platform.Physics.Physics.ReserveListeningVolumes(16);
        if (reserve) range.ReserveContacts(Crowd);

        long t0 = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(3);
        long t1 = GC.GetAllocatedBytesForCurrentThread();
        range.Entity.SetActive(true);
        w.Frames(3);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - t1 - (t1 - t0);
        return (heard.Enters, bytes);
    }
}
