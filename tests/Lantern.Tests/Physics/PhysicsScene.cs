/*
 * Gives physics tests a running headless host with an empty scene, and helpers that fill it. The
 * shape helpers are static and take no host, so construct a PhysicsScene before calling them.
 * Frames and Seconds then advance the simulation, and Dispose ends the host. ContactProbe is a
 * behaviour that records the callbacks its object receives during those steps.
 */
using System.Numerics;
using Lantern;

namespace Lantern.Tests.Physics;

/// <summary>Small building blocks for physics tests: a host with an empty scene and shapes placed in it.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public HeadlessHost Host { get; }

    public PhysicsScene()
    {
        Host = new HeadlessHost();
        // The scene's builder does nothing, so a test sees only the shapes it places. The name
        // must be registered before Load can ask for it.
        Host.Scenes.Register("Physics", _ => { });
        Host.Scenes.Load("Physics");
    }

    public PhysicsWorld World => Host.Engine.Service<PhysicsWorld>();

    /// <summary>
    /// Takes full edge lengths and angles in degrees: a height of 1 centred at y = -0.5 has its top
    /// at y = 0.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, Vector3 euler = default)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.EulerAngles = euler;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A 40 m square floor whose top is at y = 0.</summary>
    public static BoxCollider Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    public static SphereCollider Sphere(string name, Vector3 center, float radius)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        var s = o.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// Puts the body on the object that already carries the collider, so the shape has to be made
    /// first.
    /// </summary>
    public static Rigidbody Body(Collider c, float mass = 1f)
    {
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A player-sized controller standing with its feet at <paramref name="feet"/>.</summary>
    public static CharacterController Controller(Vector3 feet, float height = 1.8f, float radius = 0.4f)
    {
        var o = new SceneObject("Player");
        o.Tag = "Player";
        o.Transform.Position = feet;
        var cc = o.AddComponent<CharacterController>();
        cc.Height = height;
        cc.Radius = radius;
        // Raises the capsule by half its height so that the transform marks the feet: a height of
        // 1.8 puts the centre at 0.9.
        cc.Center = new Vector3(0, height / 2, 0);
        cc.SkinWidth = 0.08f;
        cc.StepOffset = 0.3f;
        cc.SlopeLimit = 45f;
        return cc;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(); }

    public void Seconds(float s) => Host.Run(s);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes every trigger and controller call it gets into a journal.</summary>
public class ContactProbe : Behaviour
{
    public List<string> Journal = new();
    public List<ControllerColliderHit> Hits = new();

    protected override void OnTriggerEnter(Collider other) => Journal.Add("Enter " + other.Name);
    protected override void OnTriggerStay(Collider other) => Journal.Add("Stay " + other.Name);
    protected override void OnTriggerExit(Collider other) => Journal.Add("Exit " + other.Name);
    protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);

    /// <summary>
    /// Matches whole entries, so pass the prefix as well, such as "Enter Player".
    /// </summary>
    public int Count(string entry) => Journal.Count(e => e == entry);
}
