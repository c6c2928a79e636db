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
