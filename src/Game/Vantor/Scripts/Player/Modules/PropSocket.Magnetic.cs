using System.Numerics;
using Lantern;

namespace Vantor.Modules;

public sealed partial class PropSocket
{
    /// <summary>Force of the magnetic hold, newtons at full strength.</summary>
    public float MagneticStrength = 50f;
    /// <summary>Distance from the anchor at which the hold breaks, metres.</summary>
    public float MagneticBreakDistance = 0.5f;
    /// <summary>Force factor over distance / break distance.</summary>
    public AnimationCurve MagneticFalloff = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    private Rigidbody? m_MagneticHoldBody;
    private GrabModule? m_MagneticHoldGrabModule;
    // The body whose hold broke inside the sphere: it may fit again without leaving first.
    private Rigidbody? m_RearmBody;

    public bool IsInMagneticHold => m_MagneticHoldBody != null;
    public Rigidbody? MagneticHoldBody => m_MagneticHoldBody != null ? m_MagneticHoldBody : null;

    /// <summary>The player grabbed the fitted prop: it comes loose but is drawn back toward the anchor.</summary>
    public void BeginMagneticHold(GrabModule module)
    {
        var body = FittedObject;
        if (body == null) return;
        m_MagneticHoldBody = body;
        m_MagneticHoldGrabModule = module;
        m_RearmBody = null;
        body.IsKinematic = false;
        body.UseGravity = false;
        if (ParentOnFit) body.Transform.SetParent(null, true);
        FittedObject = null;
        OnMagneticHoldStarted.Invoke();
    }

    public bool IsBodyInMagneticHold(Rigidbody? body)
        => m_MagneticHoldBody != null && body != null && ReferenceEquals(m_MagneticHoldBody, body);

    protected override void FixedUpdate()
    {
        var body = m_MagneticHoldBody;
        if (body == null)
        {
            if (!ReferenceEquals(body, null)) BreakMagneticHold();
            return;
        }
        var toAnchor = Anchor.Position - body.Position;
        float d = toAnchor.Length();
        if (d >= MagneticBreakDistance) { BreakMagneticHold(); return; }
        if (d > 0.001f)
        {
            float strength = MagneticFalloff.Evaluate(MathUtil.Clamp01(d / MagneticBreakDistance)) * MagneticStrength;
            body.AddForce(toAnchor / d * strength, ForceMode.Force);
        }
    }

    /// <summary>Ends the hold; the prop is the player's alone, and the socket is ready to take it again.</summary>
    public void BreakMagneticHold()
    {
        if (ReferenceEquals(m_MagneticHoldBody, null)) return;
        var body = m_MagneticHoldBody;
        m_MagneticHoldBody = null;
        m_MagneticHoldGrabModule = null;
        m_RearmBody = body != null ? body : null;
        OnMagneticHoldBroken.Invoke();
        OnObjectRemoved.Invoke();
    }

    /// <summary>The prop was let go within the hold: it goes back into the socket.</summary>
    public void ReFitFromMagneticHold()
    {
        var body = m_MagneticHoldBody;
        if (body == null) return;
        m_MagneticHoldBody = null;
        m_MagneticHoldGrabModule = null;
        CompleteFit(body);
    }
}
