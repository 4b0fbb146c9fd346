using System.Numerics;
using Lantern;
using Vantor.Modules;

namespace HollowHours;

/// <summary>
/// Keeps a task's toy reachable: a toy that ends up far below its home (through a wall and off the map)
/// is let go if held and put back at its home, the point it was last placed at, so its task can still be done.
/// </summary>
public sealed class FallenToyReturn : Behaviour
{
    /// <summary>Metres below its home at which a toy counts as fallen off the map.</summary>
    public float fallDepth = 5f;

    private Vector3 _homePosition;
    private Quaternion _homeRotation = Quaternion.Identity;
    private bool _hasHome;
    private GrabModule? _grab;

    /// <summary>Where the toy is put back; the spawner sets it each time it places the toy.</summary>
    public Vector3 HomePosition => _homePosition;

    protected override void Start()
    {
        if (!_hasHome) SetHome(Transform.Position, Transform.Rotation);
    }

    public void SetHome(Vector3 position, Quaternion rotation)
    {
        _homePosition = position;
        _homeRotation = rotation;
        _hasHome = true;
    }

    protected override void FixedUpdate()
    {
        if (_hasHome && Transform.Position.Y < _homePosition.Y - fallDepth) ReturnHome();
    }

    private void ReturnHome()
    {
        var body = GetComponent<Rigidbody>();
        if (_grab == null) _grab = Engine.Current!.Scenes.FindFirst<GrabModule>();
        if (body != null && _grab != null && ReferenceEquals(_grab.GrabbedBody, body)) _grab.ReleaseGrab();
        Transform.SetPositionAndRotation(_homePosition, _homeRotation);
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        Log.Info("FallenToyReturn: '" + Name + "' fell off the map and is back at its spawn point.", this);
    }
}
