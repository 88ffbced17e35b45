using System.Numerics;
using Zolvani.Engine;

namespace Zolvani.Engine.Tests.Physics;

/// <summary>
/// The game's playfield in miniature: a table (surface y = 0, x ±3.6, z 0..17, 1 unit thick), coins
/// (cylinder r 0.45, h 0.12, mass 1) and a kinematic pusher. Tuned like the game wants its coins.
/// </summary>
internal static class PhysicsScene
{
    public const float Dt = 1f / 60f;
    public const float CoinRadius = 0.45f;
    public const float CoinHeight = 0.12f;

    /// <summary>Resets the test's runtime and builds the table.</summary>
    public static GameObject NewTable(float thickness = 1f)
    {
        Runtime.Reset();
        var table = new GameObject("Table") { tag = "table" };
        table.transform.position = new Vector3(0f, -thickness / 2f, 8.5f);
        var box = table.AddComponent<BoxCollider>();
        box.size = new Vector3(7.2f, thickness, 17f);
        box.material = new PhysicsMaterial(0.4f, 0f);
        return table;
    }

    public static Rigidbody Coin(Vector3 position, Transform? parent = null, string name = "Coin")
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.tag = "coin";
        go.transform.position = position;
        return MakeCoin(go);
    }

    /// <summary>Adds the coin's body and shape to <paramref name="go"/> (a template or a live object).</summary>
    public static Rigidbody MakeCoin(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.friction = 0.4f;
        rb.restitution = 0.05f;
        var c = go.AddComponent<CylinderCollider>();
        c.radius = CoinRadius;
        c.height = CoinHeight;
        return rb;
    }

    /// <summary>A coin lying flat on the table at (x, z).</summary>
    public static Rigidbody RestingCoin(float x, float z, int layer = 0)
        => Coin(new Vector3(x, CoinHeight / 2f + layer * (CoinHeight + 0.002f) + 0.001f, z));

    /// <summary>A kinematic box across the table; its front (low z) face at <paramref name="frontZ"/>.</summary>
    public static Rigidbody Pusher(float frontZ, float depth = 4f)
    {
        var go = new GameObject("Pusher");
        go.transform.position = new Vector3(0f, 0.5f, frontZ + depth / 2f);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        go.AddComponent<BoxCollider>().size = new Vector3(7.2f, 1f, depth);
        return rb;
    }

    public static BoxCollider StaticBox(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Frame(Dt);
    }

    public static void Seconds(float s) => Steps((int)MathF.Round(s / Dt));
}

public enum Drive { Transform, MovePosition, Velocity }

/// <summary>Moves its object back and forth along an axis every physics step, like the pusher's animation.</summary>
internal sealed class Oscillator : Component
{
    public Vector3 origin;
    public Vector3 axis = Vector3.UnitZ;
    public float amplitude = 1f;
    public float period = 4f;
    public Drive drive;
    private float t;

    protected internal override void FixedUpdate()
    {
        float w = 2f * MathF.PI / period;
        switch (drive)
        {
            case Drive.Transform: transform.position = origin + axis * (amplitude * MathF.Sin(w * (t + Time.deltaTime))); break;
            case Drive.MovePosition: GetComponent<Rigidbody>()!.MovePosition(origin + axis * (amplitude * MathF.Sin(w * (t + Time.deltaTime)))); break;
            // The step's mean velocity, so the body keeps to the same path.
            case Drive.Velocity: GetComponent<Rigidbody>()!.velocity = axis * (amplitude * (MathF.Sin(w * (t + Time.deltaTime)) - MathF.Sin(w * t)) / Time.deltaTime); break;
        }
        t += Time.deltaTime;
    }
}

/// <summary>Records trigger entries and first contacts reported to its object.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Collider> triggers = new();
    public readonly List<Collider> collisions = new();
    public Action<Collider>? onTrigger;

    protected internal override void OnTriggerEnter(Collider other)
    {
        triggers.Add(other);
        onTrigger?.Invoke(other);
    }

    protected internal override void OnCollisionEnter(Collider other) => collisions.Add(other);
}
