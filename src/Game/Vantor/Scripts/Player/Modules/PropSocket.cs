using System.Collections;
using System.Numerics;
using Lantern;

namespace Vantor.Modules;

/// <summary>
/// A place a grabbed prop fits: a trigger sphere round an anchor. A matching prop carried into it puts the grab
/// into socket mode; one physics step later the grab lets go and the prop glides onto the anchor. A fitted prop
/// grabbed again is held magnetically near the anchor and returns when let go, until pulled past the break distance.
/// This file holds fitting and the trigger; PropSocket.Magnetic.cs the magnetic hold.
/// </summary>
public sealed partial class PropSocket : Behaviour
{
    public Transform? AnchorPoint;
    /// <summary>When not empty, a prop must carry this tag.</summary>
    public string RequiredTag = "";
    /// <summary>When not empty, a prop must carry a <see cref="SocketableItem"/> with this id.</summary>
    public string RequiredItemID = "";
    /// <summary>Fitted on the first frame.</summary>
    public Rigidbody? StartFittedObject;
    /// <summary>Radius of the trigger sphere, metres.</summary>
    public float ActivationRadius = 0.5f;
    /// <summary>Easing rate of the grab target toward the anchor in socket mode, per second.</summary>
    public float SnapStrength = 8f;
    public float FittedPositionSpring = 800f, FittedPositionDamper = 80f;
    public float FittedRotationSpring = 100f, FittedRotationDamper = 20f;
    public Material? GhostMaterial;
    public bool EnableGhosting;
    public Color GhostColor = new(0.5f, 1f, 0.5f, 0.5f);
    /// <summary>The grab the auto release lets go of; without it there is no auto release.</summary>
    public GrabModule? PlayerGrabModule;
    public bool MakeKinematicOnFit = true;
    public bool ParentOnFit = true;
    public bool AllowRemoval = true;
    public bool AutoReleaseOnFit = true;
    /// <summary>Seconds of scaled time of the glide onto the anchor.</summary>
    public float LerpDuration = 0.5f;
    public AnimationCurve LerpCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public EventList OnObjectFitted = new();
    public EventList OnObjectEnterRange = new();
    public EventList OnObjectExitRange = new();
    public EventList OnObjectRemoved = new();
    public EventList OnMagneticHoldStarted = new();
    public EventList OnMagneticHoldBroken = new();

    private GrabModule? m_ActiveGrabModule;
    private Rigidbody? m_SocketedBody;
    private SphereCollider? m_Trigger;
    private AudioSource? m_AudioSource;
    private bool m_FittedUseGravity, m_FittedIsKinematic;
    private readonly List<GrabModule> m_Modules = new();

    /// <summary>The prop in the socket (or gliding into it), or null.</summary>
    public Rigidbody? FittedObject { get; private set; }

    public bool IsFilled => FittedObject != null;
    public bool IsSocketing => m_ActiveGrabModule != null;
    public Rigidbody? SocketedBody => m_SocketedBody != null ? m_SocketedBody : null;

    /// <summary>The fitted prop's gravity flag from before it was fitted.</summary>
    public bool FittedUseGravity => m_FittedUseGravity;
    /// <summary>The fitted prop's kinematic flag from before it was fitted.</summary>
    public bool FittedIsKinematic => m_FittedIsKinematic;

    private Transform Anchor => AnchorPoint != null ? AnchorPoint : Transform;

    protected override void Awake()
    {
        m_Trigger = GetComponent<SphereCollider>();
        if (m_Trigger == null) m_Trigger = SceneObject.AddComponent<SphereCollider>();
        m_Trigger.IsTrigger = true;
        m_Trigger.Radius = ActivationRadius;
        m_AudioSource = GetComponent<AudioSource>();
        if (m_AudioSource == null) m_AudioSource = SceneObject.AddComponent<AudioSource>();
        m_AudioSource.PlayOnAwake = false;
        if (AnchorPoint == null) AnchorPoint = Transform;
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    protected override void Start()
    {
        // Scenes may set the radius after adding the socket.
        if (m_Trigger != null) m_Trigger.Radius = ActivationRadius;
        if (StartFittedObject == null) return;
        if (!IsValid(StartFittedObject.SceneObject))
        {
            Log.Warning("[PropSocket] StartFittedObject '" + StartFittedObject.Name + "' does not match validation requirements (Tag/ID).", this);
            return;
        }
        if (!IsFilled) CompleteFit(StartFittedObject);
    }

    /// <summary>Receiver of "Interaction": aiming at a socket and pressing does nothing.</summary>
    public void Interaction() { }

    /// <summary>Whether <paramref name="obj"/> may go into this socket, by tag and by item id.</summary>
    public bool IsValid(SceneObject obj)
    {
        if (!string.IsNullOrEmpty(RequiredTag) && !obj.CompareTag(RequiredTag)) return false;
        if (string.IsNullOrEmpty(RequiredItemID)) return true;
        var item = obj.GetComponent<SocketableItem>();
        return item != null && item.ItemID == RequiredItemID;
    }

    public bool CanRemoveFittedObject(Rigidbody? body)
        => IsFilled && body != null && ReferenceEquals(FittedObject, body) && AllowRemoval;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsFilled) return;
        var body = other.AttachedRigidbody;
        if (body == null || ReferenceEquals(body, m_MagneticHoldBody)) return;
        TryEngage(body);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (m_RearmBody == null || IsFilled || IsSocketing) return;
        var body = other.AttachedRigidbody;
        if (body == null || !ReferenceEquals(body, m_RearmBody)) return;
        // Armed again after a break: it fits once it is brought back within the break distance.
        if (Vector3.Distance(Anchor.Position, body.Position) >= MagneticBreakDistance) return;
        if (TryEngage(body)) m_RearmBody = null;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null) return;
        if (ReferenceEquals(body, m_RearmBody)) m_RearmBody = null;
        if (m_SocketedBody == null || !ReferenceEquals(body, m_SocketedBody)) return;
        if (m_ActiveGrabModule != null && m_ActiveGrabModule.IsInSocketMode)
        {
            m_ActiveGrabModule.ExitSocketMode();
            OnObjectExitRange.Invoke();
        }
        m_ActiveGrabModule = null;
        m_SocketedBody = null;
    }

    // A grabbed, valid prop puts its grab into socket mode here; true when it did.
    private bool TryEngage(Rigidbody body)
    {
        if (m_ActiveGrabModule != null && ReferenceEquals(m_SocketedBody, body)) return false;
        var module = GrabberOf(body);
        if (module == null || !IsValid(body.SceneObject)) return false;
        m_ActiveGrabModule = module;
        m_SocketedBody = body;
        module.EnterSocketMode(this);
        OnObjectEnterRange.Invoke();
        if (AutoReleaseOnFit && PlayerGrabModule != null) StartRoutine(AutoRelease());
        return true;
    }

    private GrabModule? GrabberOf(Rigidbody body)
    {
        m_Modules.Clear();
        Engine.Current!.Scenes.FindAll(m_Modules);
        foreach (var m in m_Modules)
            if (m.IsGrabbing && ReferenceEquals(m.GrabbedBody, body)) return m;
        return null;
    }

    private IEnumerator AutoRelease()
    {
        yield return Wait.FixedStep;
        if (m_ActiveGrabModule != null && m_ActiveGrabModule.IsInSocketMode && PlayerGrabModule != null) PlayerGrabModule.ReleaseGrab();
    }

    /// <summary>Takes <paramref name="body"/> into the socket: it stops, and glides onto the anchor.</summary>
    public void CompleteFit(Rigidbody? body)
    {
        if (body == null) return;
        FittedObject = body;
        m_FittedUseGravity = body.UseGravity;
        m_FittedIsKinematic = body.IsKinematic;
        if (MakeKinematicOnFit) body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        StartRoutine(Glide(body));
    }

    private IEnumerator Glide(Rigidbody body)
    {
        var anchor = Anchor;
        var startPosition = body.Transform.Position;
        var startRotation = body.Transform.Rotation;
        float elapsed = 0f;
        while (elapsed < LerpDuration)
        {
            if (body == null || !ReferenceEquals(FittedObject, body)) yield break;
            elapsed += Time.DeltaTime;
            float progress = MathUtil.Clamp01(LerpCurve.Evaluate(MathUtil.Clamp01(elapsed / LerpDuration)));
            body.Transform.Position = startPosition + (anchor.Position - startPosition) * progress;
            body.Transform.Rotation = Quaternion.Slerp(startRotation, anchor.Rotation, progress);
            yield return null;
        }
        if (body == null || !ReferenceEquals(FittedObject, body)) yield break;
        if (ParentOnFit)
        {
            body.Transform.SetParent(anchor, false);
            body.Transform.LocalPosition = Vector3.Zero;
            body.Transform.LocalRotation = Quaternion.Identity;
        }
        else body.Transform.SetPositionAndRotation(anchor.Position, anchor.Rotation);
        OnObjectFitted.Invoke();
        m_ActiveGrabModule = null;
        m_SocketedBody = null;
    }

    /// <summary>Gives the fitted prop back its own flags and lets it go; a magnetic hold breaks too.</summary>
    public void ClearSocket()
    {
        var body = FittedObject;
        if (body != null)
        {
            body.UseGravity = m_FittedUseGravity;
            body.IsKinematic = m_FittedIsKinematic;
            if (ParentOnFit) body.Transform.SetParent(null, true);
            FittedObject = null;
            OnObjectRemoved.Invoke();
        }
        else FittedObject = null;
        if (IsInMagneticHold) BreakMagneticHold();
    }

    // ---- live sockets, for the per-frame question the crosshair asks ----

    private static List<PropSocket> Live => Engine.Current!.Service<LiveSockets>().List;

    private sealed class LiveSockets { public readonly List<PropSocket> List = new(); }

    /// <summary>True when <paramref name="body"/> sits in a socket that will not let it be grabbed out.</summary>
    public static bool IsHeldFast(Rigidbody body)
    {
        var engine = Engine.Current;
        if (engine == null) return false;
        var live = engine.Service<LiveSockets>().List;
        for (int i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (s.IsFilled && ReferenceEquals(s.FittedObject, body)) return !s.AllowRemoval;
        }
        return false;
    }
}
