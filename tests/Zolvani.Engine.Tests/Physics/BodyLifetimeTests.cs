/*
 * Checks when rigid bodies and colliders enter, change in and leave the physics world as game
 * objects are created, cloned, moved, deactivated and destroyed. Each test lays a table, builds
 * objects on it and runs frames with Steps or Seconds, so that new bodies and shapes are inspected
 * after the simulation has advanced. Outcomes are read as body counts, as object identity, or as
 * the height at which a dropped coin comes to rest. The table itself counts as one body.
 */
using System.Numerics;
using Zolvani.Engine;
using static Zolvani.Engine.Tests.Physics.PhysicsScene;

namespace Zolvani.Engine.Tests.Physics;

public class BodyLifetimeTests : WorldTest
{
    /// <summary>
    /// Looked up again at each use, so it follows Runtime.Current; a stored reference would still
    /// point at the old world after a reset.
    /// </summary>
    private static PhysicsWorld World => Runtime.Current.Physics;

    [Fact]
    public void Destroying_or_deactivating_an_object_removes_its_body_and_reactivating_brings_a_new_one()
    {
        NewTable();
        var a = RestingCoin(0f, 5f);
        var b = RestingCoin(1f, 5f);
        Steps(1);
        // The table plus the two coins.
        Assert.Equal(3, World.BodyCount);

        EngineObject.Destroy(a.gameObject);
        // A destroyed object goes at the end of a frame, so its body is counted after a step.
        // Deactivation below must remove the body at once, with no step in between.
        Steps(1);
        Assert.Equal(2, World.BodyCount);
        Assert.False(a.IsInWorld);

        b.gameObject.SetActive(false);
        Assert.Equal(1, World.BodyCount);
        Assert.False(b.IsInWorld);
        b.gameObject.SetActive(true);
        Steps(1);
        // The table and b again; a stays gone.
        Assert.Equal(2, World.BodyCount);
        Assert.True(b.IsInWorld);
    }

    [Fact]
    public void A_template_has_no_body_and_each_clone_gets_its_own()
    {
        NewTable();
        var template = GameObject.CreateTemplate("Coin");
        template.tag = "coin";
        MakeCoin(template).mass = 2f;
        Steps(1);
        // Just the table: the template holds a Rigidbody component but adds nothing to the world.
        Assert.Equal(1, World.BodyCount);
        Assert.False(template.GetComponent<Rigidbody>()!.IsInWorld);

        var first = EngineObject.Instantiate(template, new Vector3(-1f, 0.061f, 5f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        var second = EngineObject.Instantiate(template, new Vector3(1f, 0.061f, 5f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Steps(1);
        Assert.Equal(3, World.BodyCount);
        Assert.NotSame(first.body, second.body);
        // The mass set on the template's component has to reach the clone's own Jitter body.
        Assert.Equal(2f, first.body!.jb.Mass, 4);

        first.AddForce(new Vector3(0f, 0f, 6f), ForceMode.Impulse); // 3 units per second for mass 2
        // Half a second at 3 units per second would be 1.5 units without friction; the check asks
        // for 0.5. If the clones shared a body, the second coin would move as well.
        Steps(30);
        Assert.True(first.transform.position.Z > 5.5f);
        Assert.Equal(5f, second.transform.position.Z, 3);
        Assert.False(template.GetComponent<Rigidbody>()!.IsInWorld);
        Assert.Equal(Vector3.Zero, template.transform.position);
    }

    [Fact]
    public void Cloning_a_live_coin_gives_the_copy_a_separate_body()
    {
        NewTable();
        var original = RestingCoin(0f, 5f);
        Steps(1);
        var copy = EngineObject.Instantiate(original, new Vector3(2f, 0.061f, 5f), Quaternion.Identity);
        Steps(1);
        Assert.NotNull(copy.body);
        Assert.NotSame(original.body, copy.body);
        // The links between body, Rigidbody and collider must be made anew for the copy; carried
        // over from the original, they would lead back to its body.
        Assert.Same(copy, copy.body!.rigidbody);
        Assert.Same(copy.body, copy.GetComponent<CylinderCollider>()!.body);
        Assert.Equal(0f, original.transform.position.X, 3);
    }

    [Fact]
    public void Colliders_on_an_object_and_its_children_form_one_compound_body()
    {
        NewTable();
        var go = new GameObject("Bucket");
        go.transform.position = new Vector3(0f, 1f, 8f);
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic keeps the bucket hanging at y 1 while the coins fall onto it.
        rb.isKinematic = true;
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.2f, 1f);
        var shelf = new GameObject("Shelf", go.transform);
        shelf.transform.localPosition = new Vector3(2f, 0.5f, 0f);
        var shelfBox = shelf.AddComponent<BoxCollider>();
        shelfBox.size = new Vector3(1f, 0.2f, 1f);
        var onShelf = Coin(new Vector3(2f, 2.5f, 8f));
        var onBase = Coin(new Vector3(0f, 2.5f, 8f));
        Seconds(2f);

        Assert.Equal(4, World.BodyCount); // table, bucket, two coins
        Assert.Same(rb, shelfBox.attachedRigidbody);
        // The shelf's centre is at 1 + 0.5 = 1.5 and its top at 1.6, so a coin about 0.12 thick
        // rests with its centre near 1.66. The base's top is at 1.1, which gives 1.16.
        Assert.InRange(onShelf.transform.position.Y, 1.64f, 1.67f);
        Assert.InRange(onBase.transform.position.Y, 1.14f, 1.17f);
    }

    [Fact]
    public void Rotation_and_scale_of_a_static_collider_apply_to_its_shape()
    {
        NewTable();
        // A 4 × 0.2 × 2 plate turned a quarter about Y covers x ±1, z 6..10; scaled ×2 in Y it is 0.4 thick.
        var plate = StaticBox("Plate", new Vector3(0f, 1f, 8f), new Vector3(4f, 0.2f, 2f));
        plate.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        plate.transform.localScale = new Vector3(1f, 2f, 1f);
        // Without the turn the plate would span x ±2 and z 7..9: this coin would land on it, and
        // the next would have its centre beyond the end. The pair therefore fails if the rotation
        // is ignored.
        var missesSide = Coin(new Vector3(1.6f, 3f, 8f));
        var hitsLength = Coin(new Vector3(0f, 3f, 9.4f));
        Seconds(2f);
        // The first coin falls past to the table, centre near 0.06. The second lies on the plate's
        // top at 1 + 0.4 / 2 = 1.2, centre near 1.26; without the scale it would be near 1.16.
        Assert.InRange(missesSide.transform.position.Y, 0.04f, 0.07f);
        Assert.InRange(hitsLength.transform.position.Y, 1.24f, 1.27f);
    }

    [Fact]
    public void A_static_collider_moved_by_game_code_moves_in_the_world()
    {
        NewTable();
        var shelf = StaticBox("Shelf", new Vector3(0f, 1f, 4f), new Vector3(2f, 0.2f, 2f));
        // Puts the shelf into the world at z 4 first, so the next line moves an existing shape
        // instead of setting a starting position.
        Steps(1);
        shelf.transform.position = new Vector3(0f, 1f, 8f);
        var coin = Coin(new Vector3(0f, 3f, 8f));
        Seconds(2f);
        // Shelf top 1.1 plus half a coin. Had the shape stayed at z 3..5, the coin would lie on
        // the table near 0.06.
        Assert.InRange(coin.transform.position.Y, 1.14f, 1.17f);
    }

    [Fact]
    public void Raising_and_lowering_a_side_wall_adds_and_removes_its_collider()
    {
        NewTable();
        var wall = new GameObject("Wall");
        // With the box 0.2 thick, the inner face is at x = 3.7 - 0.1 = 3.6, and a length of 17
        // round z 8.5 covers z 0..17.
        wall.transform.position = new Vector3(3.7f, 0.5f, 8.5f);
        var coin = RestingCoin(2.5f, 8f);
        Steps(1);

        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(0.2f, 1f, 17f);
        coin.velocity = new Vector3(4f, 0f, 0f);
        Seconds(1.5f);
        // The rim stops at the wall's face, so the centre stays one radius short of it; 0.02
        // allows for slight penetration.
        Assert.InRange(coin.transform.position.X, 2.5f, 3.6f - CoinRadius + 0.02f);
        Assert.True(coin.transform.position.Y > 0f);

        // Destroys the collider alone; the wall object stays. The coin needs its velocity set
        // again because the wall has stopped it.
        EngineObject.Destroy(box);
        Steps(1);
        coin.velocity = new Vector3(4f, 0f, 0f);
        Seconds(1.5f);
        Assert.True(coin.transform.position.Y < -1f, "with the wall down the coin goes over the side");
    }

    [Fact]
    public void Adding_a_collider_to_a_body_rebuilds_its_shape_in_place()
    {
        NewTable();
        var go = new GameObject("Block");
        go.transform.position = new Vector3(0f, 0.25f, 8f);
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        Seconds(1f);
        // Kept to show that later collider changes alter this same body and do not replace it.
        var body = rb.body;
        Assert.Single(body!.parts);

        var extra = go.AddComponent<BoxCollider>();
        extra.size = new Vector3(0.5f, 0.5f, 0.5f);
        // The offset of one box height stacks the second box exactly on the first, within the same
        // object.
        extra.center = new Vector3(0f, 0.5f, 0f);
        Steps(1);
        Assert.Same(body, rb.body);
        Assert.Equal(2, body.parts.Count);
        // Still the table and the block: the new collider joins as a second part, not as a body of
        // its own.
        Assert.Equal(2, World.BodyCount);

        extra.enabled = false;
        Steps(1);
        Assert.Single(body.parts);
        Assert.Same(body, rb.body);
    }

    [Fact]
    public void Removing_the_body_leaves_the_colliders_as_static_shapes()
    {
        NewTable();
        var cat = new GameObject("Cat");
        cat.transform.position = new Vector3(0f, 0.3f, 8f);
        var rb = cat.AddComponent<Rigidbody>();
        var box = cat.AddComponent<BoxCollider>();
        box.size = new Vector3(0.6f, 0.6f, 0.6f);
        Seconds(1f);

        // Removes the Rigidbody component only, so the object and its box live on.
        EngineObject.Destroy(rb);
        Steps(2); // removed at the end of the first frame, the static shape is made before the next step
        Assert.Null(box.attachedRigidbody);
        Assert.True(box.IsInWorld);
        var coin = Coin(new Vector3(0f, 2f, 8f));
        Seconds(2f);
        // The box spans y 0..0.6, so the coin rests near 0.66; with no static shape it would drop
        // to the table.
        Assert.InRange(coin.transform.position.Y, 0.64f, 0.67f);
    }

    [Fact]
    public void Values_set_before_the_body_exists_are_applied_when_it_is_made()
    {
        NewTable();
        var go = new GameObject("Coin");
        go.transform.position = new Vector3(0f, 3f, 8f);
        var rb = MakeCoin(go);
        rb.useGravity = false;
        rb.linearDamping = 0f;
        rb.velocity = new Vector3(1f, 0f, 0f);
        // No step has run yet, so there is no body to push: the impulse has to be kept and applied
        // once the body is made.
        rb.AddForce(new Vector3(0f, 0f, 0.5f), ForceMode.Impulse);
        Assert.False(rb.IsInWorld);
        Steps(60);
        Assert.True(rb.IsInWorld);
        // After one second without gravity or damping, the velocity gives 1 unit in x and the
        // impulse 0.5 in z, which holds for a mass of 1. Y stays at 3.
        Assert.Equal(new Vector3(1f, 3f, 8.5f), rb.transform.position, new VectorTolerance(0.05f));
    }

    [Fact]
    public void A_reset_runtime_starts_with_an_empty_world()
    {
        NewTable();
        RestingCoin(0f, 5f);
        Steps(1);
        Runtime.Reset();
        Assert.Equal(0, Runtime.Current.Physics.BodyCount);
        // A frame on the empty world must run without throwing.
        Runtime.Current.Frame(Dt);
    }
}
