/*
 * Checks the physics layer through whole stages: contact reports, sleeping, ray casts, and poses
 * passed between scene objects and Jitter2 bodies in both directions. Box and Ground build the
 * scenes, ContactLog records what an object hears, and the tests count its lines after running the
 * stage for a set time. Those counts rest on a step of 0.02 s, so half a second gives about 25
 * Continue reports. Many tests first let bodies fall asleep, because work skipped for resting
 * bodies is where a change could get lost.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Tests.Runtime;

/// <summary>Writes every contact report it hears as "Kind:other".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Called for trigger and collision begins alike, after the line is logged, so the entry stands
    /// even if the handler destroys the other object.
    /// </summary>
    public Action<Contact>? OnBegin;

    protected internal override void OnTriggerBegin(Contact contact) { Lines.Add("TriggerBegin:" + contact.Other.Name); OnBegin?.Invoke(contact); }
    protected internal override void OnTriggerContinue(Contact contact) => Lines.Add("TriggerContinue:" + contact.Other.Name);
    protected internal override void OnTriggerEnd(Contact contact) => Lines.Add("TriggerEnd:" + contact.Other.Name);
    protected internal override void OnCollisionBegin(Contact contact) { Lines.Add("CollisionBegin:" + contact.Other.Name); OnBegin?.Invoke(contact); }
    protected internal override void OnCollisionContinue(Contact contact) => Lines.Add("CollisionContinue:" + contact.Other.Name);
    protected internal override void OnCollisionEnd(Contact contact) => Lines.Add("CollisionEnd:" + contact.Other.Name);

    public int Count(string line) => Lines.Count(l => l == line);
}

public sealed class PhysicsTests
{
    /// <summary>
    /// Without a body the collider is static, and the kinematic flag has no effect.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 pos, Vector3 size, bool body = false, bool kinematic = false, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Position = pos;
        var c = o.Add<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        if (body)
        {
            var b = o.Add<Body>();
            b.isKinematic = kinematic;
        }
        return o;
    }

    /// <summary>
    /// The top face lies at y = 0, so a unit box rests with its centre at 0.5.
    /// </summary>
    private static SceneObject Ground(Scene s) => Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    [Fact]
    public void A_dropped_item_falls_bounces_a_little_and_comes_to_rest_on_the_ground()
    {
        SceneObject crate = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            crate = Box(s, "Crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
            crate.EulerAngles = new Vector3(10, 20, 30);
            crate.Get<Body>()!.bounciness = 0.2f;
            log = crate.Add<ContactLog>();
        });
        // NaN stands for "not touched yet"; the bounce peak is gathered only from the frame after
        // the first touch.
        float peakAfterBounce = 0, firstTouchY = float.NaN;
        for (int i = 0; i < 300; i++)
        {
            stage.Frame(1f / 60f);
            if (float.IsNaN(firstTouchY) && log.Count("CollisionBegin:Ground") > 0)
            {
                firstTouchY = crate.Position.Y;
            }
            else if (!float.IsNaN(firstTouchY) && i < 120)
            {
                peakAfterBounce = MathF.Max(peakAfterBounce, crate.Position.Y);
            }
        }
        // The box is 0.5 high, so lying flat its centre is at 0.25.
        Assert.InRange(crate.Position.Y, 0.2f, 0.3f);
        Assert.True(crate.Get<Body>()!.Velocity.Length() < 0.05f, "the crate should be at rest");
        Assert.True(peakAfterBounce < 1f, $"a small bounce only, rose to {peakAfterBounce}");
        // The small bounce must not break the contact into an end and a second begin.
        Assert.Equal(0, log.Count("CollisionEnd:Ground"));
        // Resting (even asleep) still reports the contact every step.
        int before = log.Count("CollisionContinue:Ground");
        stage.Run(0.5);
        // Half a second is 25 steps, with some room for where the frames fall.
        Assert.InRange(log.Count("CollisionContinue:Ground") - before, 20, 30);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_through_a_static_trigger_begins_continues_and_ends()
    {
        SceneObject mover = null!;
        ContactLog zone = null!, moverLog = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            zone = Box(s, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Add<ContactLog>();
            mover = Box(s, "Mover", new Vector3(-5, 0, 0), Vector3.One, body: true, kinematic: true);
            moverLog = mover.Add<ContactLog>();
        });
        stage.Run(0.1);
        // The mover's near face is 3.5 short of the zone, so nothing may be reported yet.
        Assert.Empty(zone.Lines);
        mover.Position = Vector3.Zero;
        stage.Run(0.2);
        Assert.Equal(1, zone.Count("TriggerBegin:Mover"));
        Assert.Equal(1, moverLog.Count("TriggerBegin:Zone"));
        // 0.2 s is 10 steps: the first reports Begin and about 9 are left for Continue.
        Assert.InRange(zone.Count("TriggerContinue:Mover"), 8, 10);
        mover.Position = new Vector3(5, 0, 0);
        stage.Run(0.1);
        // The mover jumps out in one go and never sweeps through the zone's edge, yet both sides
        // must hear one End.
        Assert.Equal(1, zone.Count("TriggerEnd:Mover"));
        Assert.Equal(1, moverLog.Count("TriggerEnd:Zone"));
    }

    [Fact]
    public void A_static_zone_moved_by_code_onto_and_off_a_resting_body_reports_it()
    {
        SceneObject zone = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            zone = Box(s, "Zone", new Vector3(10, 5, 0), new Vector3(2, 2, 2), trigger: true);
            log = zone.Add<ContactLog>();
        });
        stage.Run(2.5); // the crate is asleep by now
        // The crate sleeps and the zone has no body, so the contact can be found only by noticing
        // that the static collider was moved.
        zone.Position = new Vector3(0, 0.5f, 0);
        stage.Run(0.1);
        Assert.Equal(1, log.Count("TriggerBegin:Crate"));
        stage.Run(2.5); // asleep again, inside the zone
        zone.Position = new Vector3(10, 5, 0);
        stage.Run(0.1);
        Assert.Equal(1, log.Count("TriggerEnd:Crate"));
    }

    [Fact]
    public void A_body_standing_still_while_awake_keeps_its_contacts_and_meets_what_comes_to_it()
    {
        // With sleeping off, a kinematic cart standing on the ground stays awake but does not move: the contact
        // pass no longer tests its pairs, yet its ground contact goes on, and a crate pushed into it and a zone
        // moved onto it are still met, from their side.
        SceneObject zone = null!, crate = null!, cart = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            cart = Box(s, "Cart", new Vector3(0, 0.5f, 0), Vector3.One, body: true, kinematic: true);
            log = cart.Add<ContactLog>();
            zone = Box(s, "Zone", new Vector3(10, 5, 0), new Vector3(2, 2, 2), trigger: true);
            crate = Box(s, "Crate", new Vector3(-2.2f, 0.5f, 0), Vector3.One, body: true);
        });
        // Set on the Jitter2 world itself, before the first step, so that the cart cannot fall
        // asleep and the test covers bodies that are awake but still.
        stage.Scene.Physics.World.AllowDeactivation = false;
        stage.Run(1);
        Assert.False(stage.Scene.Physics.IsSleeping(cart.Get<Body>()!));
        int before = log.Count("CollisionContinue:Ground");
        stage.Run(0.5);
        Assert.Equal(1, log.Count("CollisionBegin:Ground"));
        Assert.Equal(0, log.Count("CollisionEnd:Ground"));
        // Each of the 25 steps must report the ground contact, although the cart's pairs are no
        // longer tested.
        Assert.InRange(log.Count("CollisionContinue:Ground") - before, 24, 26);
        zone.Position = new Vector3(0, 0.5f, 0);
        stage.Run(0.1);
        Assert.Equal(1, log.Count("TriggerBegin:Zone"));
        // The faces are 1.2 apart, from x = -1.7 to -0.5, and the crate has to slide across that
        // gap before it meets the cart.
        crate.Get<Body>()!.Velocity = new Vector3(4, 0, 0);
        stage.Run(1.5);
        Assert.Equal(1, log.Count("CollisionBegin:Crate"));
        // The zone still encloses the cart, so neither the long rest nor the crate's push may end
        // that contact.
        Assert.Equal(0, log.Count("TriggerEnd:Zone"));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("disable zone")]
    public void A_contact_ends_when_a_side_goes_away(string how)
    {
        SceneObject mover = null!;
        ContactLog zone = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            // The log sits beside the zone's collider. Disabling the collider alone leaves the log
            // listening, so it can hear the End in that case too.
            zone = Box(s, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Add<ContactLog>();
            mover = Box(s, "Mover", Vector3.Zero, Vector3.One, body: true, kinematic: true);
        });
        stage.Run(0.1);
        Assert.Equal(1, zone.Count("TriggerBegin:Mover"));
        switch (how)
        {
            case "disable collider": mover.Get<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": mover.SetActive(false); break;
            case "destroy object": stage.Scene.Destroy(mover); break;
            default: zone.Owner.Get<BoxCollider>()!.Enabled = false; break;
        }
        stage.Run(0.1);
        Assert.Equal(1, zone.Count("TriggerEnd:Mover"));
        // The count is taken after the End; any growth in the next 0.1 s would mean the contact
        // lived on without its collider.
        int continues = zone.Count("TriggerContinue:Mover");
        stage.Run(0.1);
        Assert.Equal(continues, zone.Count("TriggerContinue:Mover"));
        // A destroyed mover cannot come back, so that case stops here. In the others the side
        // returns in the same place and must begin a new contact, the second in the log.
        if (how is "disable collider" or "deactivate object" or "disable zone")
        {
            if (how == "disable collider") { mover.Get<BoxCollider>()!.Enabled = true; }
            else if (how == "deactivate object") { mover.SetActive(true); }
            else { zone.Owner.Get<BoxCollider>()!.Enabled = true; }
            stage.Run(0.1);
            Assert.Equal(2, zone.Count("TriggerBegin:Mover"));
        }
    }

    [Fact]
    public void Ignored_pairs_pass_through_silently_and_touch_again_when_ignoring_stops()
    {
        SceneObject crate = null!, ground = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            ground = Ground(s);
            crate = Box(s, "Crate", new Vector3(0, 1, 0), Vector3.One, body: true);
            log = crate.Add<ContactLog>();
        });
        // Set before the first step, so the pair never gets to touch.
        stage.Scene.Physics.IgnoreCollision(crate.Get<Collider>()!, ground.Get<Collider>()!);
        stage.Run(0.6);
        // Free fall for 0.6 s is about 1.8 units, which takes the centre from 1 to about -0.8. The
        // crate still overlaps the ground, whose underside is at -1.
        Assert.True(crate.Position.Y < 0f, "the crate sinks into the ground it ignores");
        Assert.Empty(log.Lines);
        // Without gravity and speed the crate stays inside the ground, so the pair still overlaps
        // when ignoring stops.
        crate.Get<Body>()!.UseGravity = false;
        crate.Get<Body>()!.Velocity = Vector3.Zero;
        stage.Scene.Physics.IgnoreCollision(crate.Get<Collider>()!, ground.Get<Collider>()!, false);
        stage.Run(0.05);
        Assert.Equal(1, log.Count("CollisionBegin:Ground"));
    }

    [Fact]
    public void A_sleeping_body_under_a_moving_body_stays_where_the_physics_put_it_and_one_moved_by_code_wakes()
    {
        // The write-back skips bodies asleep since their last one; a crate asleep under a carrier whose own
        // write-back moves it must still be written back (its object put back where its body lies), and a
        // sleeping crate moved by code must follow and wake.
        SceneObject carrier = null!, crate = null!, loose = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            carrier = Box(s, "Carrier", new Vector3(0, 4, 0), Vector3.One, body: true, kinematic: true);
            crate = Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            crate.SetParent(carrier);
            loose = Box(s, "Loose", new Vector3(4, 0.5f, 0), Vector3.One, body: true);
        });
        stage.Run(3);
        var ph = stage.Scene.Physics;
        Assert.True(ph.IsSleeping(crate.Get<Body>()!) && ph.IsSleeping(loose.Get<Body>()!), "both crates rest and sleep");
        var rest = crate.Position;
        // The carrier's body moves its object, and the crate's object is dragged along as a child
        // while its body lies still on the ground.
        carrier.Get<Body>()!.Velocity = new Vector3(1, 0, 0);
        stage.Run(1);
        Assert.True(carrier.Position.X > 0.9f, $"the carrier moves: {carrier.Position}");
        // The crate's object would be about 1 unit off if it were not put back to its sleeping
        // body.
        Assert.True(Vector3.Distance(rest, crate.Position) < 1e-3f, $"the crate stays where it lies: {crate.Position}");
        loose.Position = new Vector3(4, 0.5f, 3);
        stage.Run(0.1);
        Assert.Equal(3f, loose.Position.Z, 2);
        // The ray goes through the new place, so it reaches the crate only if the body moved too;
        // otherwise it would hit the ground.
        Assert.True(ph.Raycast(new Vector3(4, 5, 3), -Vector3.UnitY, 10, ~0, out var hit) && hit.Object == loose, "its body followed");
    }

    [Fact]
    public void A_sleeping_body_follows_when_code_moves_an_object_above_it()
    {
        SceneObject holder = null!, crate = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            holder = s.CreateObject("Holder");
            crate = Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            crate.SetParent(holder);
        });
        stage.Run(3);
        var ph = stage.Scene.Physics;
        Assert.True(ph.IsSleeping(crate.Get<Body>()!), "the crate rests and sleeps");
        // The counterpart of the carrier case above: the holder has no body and is moved by code,
        // so here the body must follow the object, and writing the old pose back would undo the
        // move.
        holder.Position = new Vector3(4, 0, 0);
        stage.Run(0.1);
        Assert.Equal(4f, crate.Position.X, 2);
        Assert.True(ph.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, 10, ~0, out var hit) && hit.Object == crate, "its body followed");
    }

    [Fact]
    public void Resting_bodies_keep_their_contacts_while_asleep_and_touch_again_when_ignoring_stops()
    {
        // A kinematic item at rest inside a static zone and on a sleeping crate: nothing moves, yet every step
        // still reports both contacts, and un-ignoring the resting pair begins it again.
        SceneObject zone = null!, item = null!, crate = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            zone = Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            crate = Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            // The item is 0.4 high with its centre at 1.2, so its underside lies exactly on the
            // crate's top at y = 1.
            item = Box(s, "Item", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.4f, 0.5f), body: true, kinematic: true);
            log = item.Add<ContactLog>();
        });
        stage.Run(3);
        Assert.True(stage.Scene.Physics.IsSleeping(crate.Get<Body>()!), "the crate has come to rest and sleeps");
        Assert.Equal(0, stage.Scene.Physics.ProbedLastPass); // nothing moved: every contact is kept, none probed
        log.Lines.Clear();
        stage.Run(1);
        // One second is 50 steps, and each must report both contacts although none of them is
        // tested anew.
        Assert.InRange(log.Count("TriggerContinue:Zone"), 49, 51);
        Assert.InRange(log.Count("CollisionContinue:Crate"), 49, 51);
        stage.Scene.Physics.IgnoreCollision(item.Get<Collider>()!, crate.Get<Collider>()!);
        stage.Run(0.5);
        // Cleared so that the Begin counted below can come only from un-ignoring the pair.
        log.Lines.Clear();
        stage.Scene.Physics.IgnoreCollision(item.Get<Collider>()!, crate.Get<Collider>()!, false);
        stage.Run(0.05);
        Assert.Equal(1, log.Count("CollisionBegin:Crate"));
    }

    [Fact]
    public void A_listener_added_to_a_resting_contact_or_reached_by_a_change_of_body_hears_its_continue_reports()
    {
        // Continue reports nobody handles are skipped; one who starts listening later must still hear them.
        SceneObject zone = null!, cart = null!, item = null!, tag = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            zone = Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            cart = Box(s, "Cart", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.4f, 0.5f), body: true, kinematic: true);
            // The item has a body of its own, so although it is the cart's child, its contacts are
            // not the cart's until that body is removed.
            item = Box(s, "Item", new Vector3(0, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true, kinematic: true);
            item.SetParent(cart, keepWorldPose: true);
            Box(s, "Zone2", new Vector3(6, 1, 0), new Vector3(2, 2, 2), trigger: true);
            var holder = Box(s, "Holder", new Vector3(6, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true, kinematic: true);
            // The tag has no body, so its collider belongs to the holder's body until it is moved
            // under the cart.
            tag = Box(s, "Tag", new Vector3(6, 1.2f, 0.5f), new Vector3(0.3f, 0.3f, 0.3f));
            tag.SetParent(holder, keepWorldPose: true);
        });
        stage.Run(1);
        // Added while the contact is already running: no new Begin comes, so the Continue reports
        // themselves have to start reaching it.
        var late = zone.Add<ContactLog>();
        stage.Run(0.5);
        Assert.InRange(late.Count("TriggerContinue:Item"), 24, 26);
        var onCart = cart.Add<ContactLog>();
        stage.Run(0.5);
        Assert.InRange(onCart.Count("TriggerContinue:Zone"), 24, 26);
        onCart.Lines.Clear();
        item.Remove(item.Get<Body>()!); // the item's collider now belongs to the cart's body: the cart hears it too
        stage.Run(0.5);
        // The cart's own collider and the item's both lie in the zone, so 25 steps give about 50
        // reports.
        Assert.True(onCart.Count("TriggerContinue:Zone") >= 48, $"the cart hears its own and its child's contact: {onCart.Count("TriggerContinue:Zone")}");
        onCart.Lines.Clear();
        // The tag keeps its place inside Zone2 while its collider passes from the holder's body to
        // the cart's, so the contact changes owner without a break.
        tag.SetParent(cart, keepWorldPose: true); // its zone contact goes on, now from the cart's body
        stage.Run(0.5);
        Assert.InRange(onCart.Count("TriggerContinue:Zone2"), 24, 26); // heard by nobody before
    }

    [Fact]
    public void A_collider_moved_under_a_resting_body_belongs_to_it_and_its_contacts_reach_the_body()
    {
        // Static until moved under the cart; then carried into the zone by the cart's velocity, it is the cart's.
        SceneObject cart = null!, part = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            cart = Box(s, "Cart", new Vector3(-5, 0, 0), Vector3.One, body: true, kinematic: true);
            log = cart.Add<ContactLog>();
            part = Box(s, "Part", new Vector3(-5, 0, 4), Vector3.One);
            Box(s, "Zone", new Vector3(-5, 0, 8), new Vector3(2, 2, 2), trigger: true);
        });
        stage.Run(0.5);
        part.SetParent(cart);
        stage.Run(0.1);
        cart.Get<Body>()!.Velocity = new Vector3(0, 0, 2);
        stage.Run(1.5);
        // At speed 2 for 1.5 s both advance 3: the part from z = 4 to 7, its front face at 7.5,
        // past the zone's near side at 7. The cart's own front face is only at 3.5.
        Assert.True(part.Position.Z > 6.6f && cart.Position.Z < 3.4f, $"only the part reaches the zone: {part.Position}, {cart.Position}");
        // The log is on the cart, so this report shows that the part's collider now counts as the
        // cart's.
        Assert.Equal(1, log.Count("TriggerBegin:Zone"));
    }

    [Fact]
    public void Ray_casts_find_the_nearest_solid_hit_within_length_and_layers()
    {
        var stage = TestKit.StageBuiltBy(s =>
        {
            // Near's front face is at z = 2.5, which gives the distance expected below. The
            // trigger between z = 1 and 2 is closer to the ray's start but must not stop it.
            Box(s, "Near", new Vector3(0, 0, 3), Vector3.One).Layer = 2;
            Box(s, "Far", new Vector3(0, 0, 6), Vector3.One);
            Box(s, "Zone", new Vector3(0, 0, 1.5f), Vector3.One, trigger: true);
        });
        var ph = stage.Scene.Physics;
        // The direction has length 5, yet distance and reach are still measured in world units.
        Assert.True(ph.Raycast(Vector3.Zero, Vector3.UnitZ * 5, 10, ~0, out var hit));
        Assert.Equal("Near", hit.Object.Name);
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);
        // The mask leaves out layer 2, where Near lies, so the ray passes through it to Far.
        Assert.True(ph.Raycast(Vector3.Zero, Vector3.UnitZ, 10, ~(1 << 2), out hit));
        Assert.Equal("Far", hit.Object.Name);
        Assert.False(ph.Raycast(Vector3.Zero, Vector3.UnitZ, 2, ~0, out _), "the trigger is skipped and Near is out of reach");
        Assert.Equal(new[] { "Near", "Far" }, ph.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10, ~0).Select(h => h.Object.Name));
    }

    [Fact]
    public void The_contact_pass_quick_answers_are_the_narrow_phase_answers()
    {
        // Boxes and capsules, turned and offset, from deep inside each other to well apart, and small boxes
        // lying on a wide floor: wherever the quick test answers, Jitter2's own tests answer the same.
        var rng = new Random(15);
        var entry = new ColliderEntry(new BoxCollider(), 0);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        JVector V(float s) => new(R(-s, s), R(-s, s), R(-s, s));
        JQuaternion Q() => JQuaternion.Normalize(new JQuaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        // Gives a wide slab when floor is set; otherwise a box or a capsule with equal chance,
        // about a third of them offset from their body's centre.
        RigidBodyShape Shape(bool floor) => floor ? new ColliderBox(entry, 40, 1, 40, JVector.Zero)
            : rng.Next(2) == 0 ? new ColliderBox(entry, R(0.05f, 2), R(0.05f, 2), R(0.05f, 2), rng.Next(3) == 0 ? V(0.5f) : JVector.Zero)
            : new ColliderCapsule(entry, R(0.05f, 0.6f), R(0, 1.5f), rng.Next(3) == 0 ? V(0.5f) : JVector.Zero);
        int answered = 0, asked = 0;
        for (int n = 0; n < 20000; n++)
        {
            bool floor = n % 4 == 0;
            var a = Shape(floor: false);
            var b = Shape(floor);
            var oa = Q();
            var pa = V(2);
            var ob = floor ? JQuaternion.Identity : Q();
            // The slab's top is 0.5 above its centre, so the centre of a ends up between 0.2 below
            // and 1.0 above that top: some pairs overlap deeply and others are well apart.
            var pb = floor ? new JVector(pa.X + R(-3, 3), pa.Y - R(0.3f, 1.5f), pa.Z + R(-3, 3)) : V(2);
            foreach (float gap in new[] { 0f, 0.02f })
            {
                asked++;
                int quick = Quick.Touch(a, oa, pa, b, ob, pb, gap);
                // Zero means that the quick test gives no answer and leaves the pair to the narrow
                // phase; above zero means touching and below zero means apart.
                if (quick == 0)
                {
                    continue;
                }
                answered++;
                // Within a gap, shapes count as touching when they overlap or lie closer than the
                // gap. Distance returns false when it finds no separation, which counts as
                // touching too.
                bool slow = NarrowPhase.Overlap(a, b, oa, ob, pa, pb)
                            || (gap > 0 && (!NarrowPhase.Distance(a, b, oa, ob, pa, pb, out _, out _, out _, out float d) || d < gap));
                Assert.True(slow == (quick > 0), $"case {n}, gap {gap}: quick {quick}, narrow phase {slow}");
            }
        }
        // Keeps the test from passing when Quick.Touch hardly ever answers: of 40000 questions it
        // must settle more than half.
        Assert.True(answered > asked / 2, $"answered {answered} of {asked}");
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("scaled")]
    [InlineData("layer switched")]
    [InlineData("part on the layer")]
    public void A_ray_cast_on_some_layers_sees_what_code_changed_on_them_while_the_rest_waits_for_the_step(string change)
    {
        // The cast brings up to date only what it can hit; a body on another layer, moved by code into a zone
        // at the same time, still reaches the zone at the next step.
        SceneObject target = null!, part = null!, cart = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            // At x = 1.2 the unit box covers 0.7 to 1.7 and the ray at x = 0 misses it; stretched
            // by 4 it covers -0.8 to 3.2 and is hit.
            target = Box(s, "Target", new Vector3(change == "scaled" ? 1.2f : 5, 0, 0), Vector3.One, body: true, kinematic: true);
            target.Layer = change == "layer switched" ? 4 : 3;
            if (change == "part on the layer")
            {
                target.Layer = 4;
                part = Box(s, "Part", new Vector3(5, 0, 3), Vector3.One);
                // The part lies 3 further along z than the target, so moving the target to z = -3
                // brings the part under the ray at the origin.
                part.SetParent(target);
                part.Layer = 3;
            }
            cart = Box(s, "Cart", new Vector3(-5, 0, 0), Vector3.One, body: true, kinematic: true);
            cart.Layer = 4;
            log = cart.Add<ContactLog>();
            Box(s, "Zone", new Vector3(-5, 0, 8), new Vector3(2, 2, 2), trigger: true);
        });
        stage.Run(0.2);
        var ph = stage.Scene.Physics;
        // Casts on layer 3 alone. In the part case the target is on layer 4, so only its child can
        // be hit.
        bool Hit() => ph.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, 1 << 3, out var h) && h.Object.Name == (part is null ? "Target" : "Part");
        Assert.False(Hit());
        // The cart is on layer 4, which the cast leaves out, so its move is still waiting when the
        // ray is cast.
        cart.Position = new Vector3(-5, 0, 8);
        switch (change)
        {
            case "moved": target.Position = Vector3.Zero; break;
            case "scaled": target.LocalScale = new Vector3(4, 1, 1); break;
            case "layer switched":
                target.Position = Vector3.Zero;
                // This cast comes after the move but before the layer change, so the next one must
                // see the new layer even though the target has not moved again.
                Assert.False(Hit(), "not on the cast's layers yet");
                target.Layer = 3;
                break;
            default: target.Position = new Vector3(0, 0, -3); break;
        }
        Assert.True(Hit(), "a cast right after the change");
        stage.Run(0.05);
        Assert.True(Hit(), "after a step");
        // The casts must not use up the cart's pending move; the step still has to carry it into
        // the zone.
        Assert.Equal(1, log.Count("TriggerBegin:Zone"));
    }

    [Theory]
    [InlineData("size field", false)]
    [InlineData("center field", false)]
    [InlineData("part moved", false)]
    [InlineData("part scaled", false)]
    [InlineData("post scaled", false)]
    [InlineData("size field", true)]
    [InlineData("part moved", true)]
    [InlineData("post scaled", true)]
    public void A_shape_follows_its_collider_changed_while_nothing_else_moves(string change, bool body)
    {
        // A post with its collider on a child part; a ray 0.8 to the side of the centre misses the unit box
        // and hits once the change reaches the shape, and misses again once the change is undone.
        SceneObject post = null!, part = null!;
        BoxCollider box = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            post = s.CreateObject("Post");
            part = s.CreateObject("Part", post);
            box = part.Add<BoxCollider>();
            if (body)
            {
                // With a body on the post the part's collider belongs to it, otherwise it is
                // static; a changed shape has to arrive in both cases.
                post.Add<Body>().isKinematic = true;
            }
        });
        stage.Advance(0.5);
        var ph = stage.Scene.Physics;
        // The unit box reaches x = 0.5, short of the ray at 0.8. Doubled in size it reaches 1, and
        // shifted by 0.8 it covers 0.3 to 1.3.
        bool Hit() => ph.Raycast(new Vector3(0.8f, 5, 0), -Vector3.UnitY, 10, ~0, out _);
        void Apply(bool on)
        {
            switch (change)
            {
                case "size field": box.size = on ? new Vector3(2, 1, 2) : Vector3.One; break;
                case "center field": box.center = on ? new Vector3(0.8f, 0, 0) : Vector3.Zero; break;
                case "part moved": part.LocalPosition = on ? new Vector3(0.8f, 0, 0) : Vector3.Zero; break;
                case "part scaled": part.LocalScale = on ? new Vector3(2, 1, 2) : Vector3.One; break;
                default: post.LocalScale = on ? new Vector3(2, 1, 2) : Vector3.One; break;
            }
        }
        Assert.False(Hit());
        Apply(true);
        // No frame has passed since the change, so the cast itself has to bring the shape up to
        // date.
        Assert.True(Hit(), "a ray cast right after the change");
        stage.Frame(1f / 60f);
        Assert.True(Hit(), "after a step");
        Apply(false);
        stage.Frame(1f / 60f);
        // Going back to the old value counts as a change like any other, so the wider shape must
        // not linger.
        Assert.False(Hit(), "undone, after a step");
        Apply(true);
        stage.Frame(1f / 60f);
        stage.Frame(1f / 60f);
        // Two frames last 0.033 s, longer than one 0.02 s step, so at least one step has run since
        // the change.
        Assert.True(Hit(), "again, after steps");
    }

    [Fact]
    public void Drag_written_at_run_time_slows_a_body_and_holds_for_the_body_rebuilt_after_a_rescale()
    {
        SceneObject puck = null!;
        var stage = TestKit.StageBuiltBy(s => puck = Box(s, "Puck", new Vector3(0, 5, 0), Vector3.One, body: true));
        var body = puck.Get<Body>()!;
        // With gravity off and no drag the speed has to stay at 4, which gives the later slowing
        // something to be measured against.
        body.UseGravity = false;
        body.drag = 0;
        stage.Frame(1f / 60f);
        body.Velocity = new Vector3(4, 0, 0);
        stage.Run(0.5);
        Assert.InRange(body.Velocity.X, 3.9f, 4.01f);

        body.drag = 5;
        stage.Run(0.5);
        Assert.InRange(body.Velocity.X, 0.2f, 0.5f); // about 4 e^-2.5

        puck.LocalScale = new Vector3(1.5f, 1.5f, 1.5f); // a new Jitter2 body, same drags
        stage.Frame(1f / 60f);
        // The same Body component is used after the rescale, so its speed and drag must reach the
        // Jitter2 body that replaced the old one.
        body.Velocity = new Vector3(4, 0, 0);
        stage.Run(0.5);
        Assert.InRange(body.Velocity.X, 0.2f, 0.5f);
    }

    [Fact]
    public void Constraints_gravity_and_kinematic_switch_at_run_time()
    {
        SceneObject crate = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            crate = Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One, body: true);
            crate.Get<Body>()!.constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        });
        var body = crate.Get<Body>()!;
        stage.Run(0.5);
        Assert.Equal(5f, crate.Position.Y, 3);
        // Clears one flag and leaves rotation locked. The crate has hung still for half a second
        // and must start to fall now: 0.5 s of free fall is about 1.2 units, which passes 4.5
        // clearly.
        body.Constraints &= ~BodyConstraints.FreezePositionY;
        stage.Run(0.5);
        Assert.True(crate.Position.Y < 4.5f, "it falls once the vertical lock is cleared");
        body.UseGravity = false;
        // Replaces the whole velocity, so the fall gathered so far is gone as well and the height
        // holds.
        body.Velocity = new Vector3(1, 0, 0);
        float y = crate.Position.Y;
        stage.Run(1);
        Assert.Equal(y, crate.Position.Y, 2);
        Assert.InRange(crate.Position.X, 0.9f, 1.05f);
        body.IsKinematic = true;
        var p = crate.Position;
        stage.Run(0.5);
        // The crate was moving at about 1 unit per second; once kinematic it must not drift at
        // all, so the comparison is exact.
        Assert.Equal(p, crate.Position);
    }

    [Fact]
    public void A_child_collider_belongs_to_its_ancestor_body_and_both_objects_hear_its_contacts()
    {
        SceneObject player = null!;
        ContactLog onBody = null!, onChild = null!, zone = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            player = s.CreateObject("Player");
            // The body's own object has no collider, so the contacts it hears can come only from
            // the hand.
            player.Add<Body>().isKinematic = true;
            onBody = player.Add<ContactLog>();
            var hand = s.CreateObject("Hand", player);
            hand.LocalPosition = new Vector3(0, 0, 1);
            hand.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            hand.Add<SphereCollider>().radius = 0.5f;
            onChild = hand.Add<ContactLog>();
            zone = Box(s, "Zone", new Vector3(5, 0, 1.6f), Vector3.One, trigger: true).Add<ContactLog>();
        });
        stage.Run(0.1);
        Assert.Empty(zone.Lines);
        player.Position = new Vector3(5, 0, 0); // the hand's sphere (radius 0.25) reaches z 1.25 > 1.1
        stage.Run(0.05);
        // The zone is told of the object that holds the collider, Hand, and not of the one that
        // holds the body.
        Assert.Equal(1, zone.Count("TriggerBegin:Hand"));
        Assert.Equal(1, onChild.Count("TriggerBegin:Zone"));
        Assert.Equal(1, onBody.Count("TriggerBegin:Zone"));
    }

    [Fact]
    public void Switching_a_trigger_to_solid_ends_the_trigger_contact_and_makes_it_push()
    {
        SceneObject crate = null!, floor = null!;
        ContactLog log = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            floor = Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: true);
            crate = Box(s, "Crate", new Vector3(0, 0.6f, 0), Vector3.One, body: true);
            log = crate.Add<ContactLog>();
        });
        // The crate starts 0.1 above the floor and falls that far in about 0.14 s, so it has
        // entered the trigger by now.
        stage.Run(0.2);
        Assert.Equal(1, log.Count("TriggerBegin:Floor"));
        // Lifted out again before the floor turns solid, so that it lands on top and is not pushed
        // out from inside.
        crate.Position = new Vector3(0, 0.6f, 0);
        crate.Get<Body>()!.Velocity = Vector3.Zero;
        floor.Get<Collider>()!.IsTrigger = false;
        stage.Run(1);
        // The old contact must end as a trigger contact, though the collider is solid by then, and
        // the new one begins as a collision.
        Assert.Equal(1, log.Count("TriggerEnd:Floor"));
        Assert.Equal(1, log.Count("CollisionBegin:Floor"));
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Handlers_may_destroy_and_toggle_objects_during_delivery()
    {
        var stage = TestKit.StageBuiltBy(s =>
        {
            var zone = Box(s, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).Add<ContactLog>();
            for (int i = 0; i < 3; i++)
            {
                // The items lie 0.5 apart and are 0.3 wide, so they do not touch each other, but
                // the zone encloses them all and their reports fall due in the same step.
                var item = Box(s, "Item" + i, new Vector3(i * 0.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true, kinematic: true);
                item.Add<ContactLog>();
            }
            zone.OnBegin = c =>
            {
                c.Other.Scene.Destroy(c.Other);
                // The zone's collider flips its own kind while reports are being delivered, so the
                // handler has to answer both begin kinds to go on being called.
                c.SelfCollider.IsTrigger = !c.SelfCollider.IsTrigger;
            };
        });
        stage.Run(0.5);
        // Running to this point without an exception is part of the check.
        Assert.Null(stage.Scene.Find("Item0"));
    }

    [Fact]
    public void Two_runs_of_a_pile_of_falling_boxes_end_in_the_same_poses()
    {
        string Run()
        {
            var stage = TestKit.StageBuiltBy(s =>
            {
                Ground(s);
                for (int i = 0; i < 12; i++)
                {
                    // Three columns across and two deep, each box 0.6 higher than the last and
                    // turned further, so they tumble onto each other and any difference in solving
                    // order would spread.
                    var o = Box(s, "B" + i, new Vector3(i % 3 * 0.3f, 1 + i * 0.6f, i % 2 * 0.2f), new Vector3(0.5f, 0.4f, 0.6f), body: true);
                    o.EulerAngles = new Vector3(i * 7, i * 13, 0);
                }
            });
            stage.Run(3);
            // R writes each float so that it reads back unchanged, so the two runs have to agree
            // to the last bit.
            return string.Join(";", stage.Scene.AllObjects().Select(o => $"{o.Position.X:R},{o.Position.Y:R},{o.Position.Z:R},{o.Rotation.W:R}"));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_sleeping_crate()
    {
        SceneObject crate = null!, pusher = null!;
        var stage = TestKit.StageBuiltBy(s =>
        {
            Ground(s);
            crate = Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            pusher = Box(s, "Pusher", new Vector3(-3, 0.5f, 0), Vector3.One, body: true, kinematic: true);
        });
        stage.Run(2.5);
        Assert.True(stage.Scene.Physics.IsSleeping(crate.Get<Body>()!), "the crate should be asleep by now");
        for (int i = 0; i < 60; i++)
        {
            // Each frame moves the pusher 0.05, about 3 units per second. The gap of 2 between the
            // faces closes after some 40 frames, and the rest of the way has to wake the crate and
            // push it.
            pusher.Position += new Vector3(0.05f, 0, 0);
            stage.Frame(1f / 60f);
        }
        // The pusher ends at x = 0 with its front face at 0.5, so a crate that was pushed has its
        // centre near 1, and one that was passed through would still be at 0.
        Assert.True(crate.Position.X > 0.5f, $"the crate was pushed to {crate.Position}");
    }
}
