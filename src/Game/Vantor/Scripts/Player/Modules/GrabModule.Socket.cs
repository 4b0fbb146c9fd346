/*
 * Switches a held prop between the ordinary carry and the pull of a socket, optionally giving it a
 * ghost look meanwhile. Entering needs a live grab, because it retunes that grab's joint and hands
 * the target sphere to the socket. Leaving restores the drives from the module's fields and the
 * look from the saved materials; ReleaseGrab does this before it destroys the joint.
 */
using Lantern;

namespace Vantor.Modules;

public sealed partial class GrabModule
{
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    private PropSocket? m_CurrentSocket;
    private bool m_IsInSocketMode;
    private Renderer? m_GrabbedRenderer;
    private Material?[]? m_OriginalMaterials;
    private readonly MaterialPropertyBlock m_GhostBlock = new();

    public bool IsInSocketMode => m_IsInSocketMode;
    public PropSocket? CurrentSocket => m_CurrentSocket != null ? m_CurrentSocket : null;

    /// <summary>Stiffens the joint toward the socket's anchor and, when the socket asks for it, ghosts the prop.</summary>
    public void EnterSocketMode(PropSocket? socket)
    {
        if (socket == null || !IsGrabbing) return;
        m_CurrentSocket = socket;
        m_IsInSocketMode = true;
        var joint = m_CurrentJoint!;
        // The force cap doubles while engaged, from 1000 to 2000 by default, leaving the socket's
        // springs room to pull harder than the carry.
        var drive = new JointDrive(socket.FittedPositionSpring, socket.FittedPositionDamper, MaxPositionForce * 2f);
        joint.XDrive = joint.YDrive = joint.ZDrive = drive;
        joint.SlerpDrive = new JointDrive(socket.FittedRotationSpring, socket.FittedRotationDamper, MaxRotationForce * 2f);
        if (TargetSphere != null) TargetSphere.EngageSocket(socket);
        if (socket.EnableGhosting && socket.GhostMaterial != null) ApplyGhost(socket.GhostMaterial, socket.GhostColor);
    }

    /// <summary>Back to the module's own drives and the prop's own look.</summary>
    public void ExitSocketMode()
    {
        if (!m_IsInSocketMode) return;
        // Even with the joint already gone, the look and the socket state below are still put
        // back.
        if (m_CurrentJoint != null)
        {
            var drive = new JointDrive(PositionSpring, PositionDamper, MaxPositionForce);
            m_CurrentJoint.XDrive = m_CurrentJoint.YDrive = m_CurrentJoint.ZDrive = drive;
            m_CurrentJoint.SlerpDrive = new JointDrive(RotationSpring, RotationDamper, MaxRotationForce);
        }
        if (TargetSphere != null) TargetSphere.DisengageSocket();
        // Forget drops both references, so this has to run before it or the prop would keep its
        // ghost look.
        if (m_GrabbedRenderer != null && m_OriginalMaterials != null)
        {
            m_GrabbedRenderer.SharedMaterials = m_OriginalMaterials;
            m_GrabbedRenderer.SetPropertyBlock(null);
        }
        m_GrabbedRenderer = null;
        m_OriginalMaterials = null;
        m_CurrentSocket = null;
        m_IsInSocketMode = false;
    }

    private void ApplyGhost(Material ghost, Color color)
    {
        var renderer = m_CurrentBody!.GetComponentInChildren<Renderer>();
        if (renderer == null) return;
        m_GrabbedRenderer = renderer;
        m_OriginalMaterials = renderer.SharedMaterials;
        // The array keeps the renderer's slot count, so a prop with several materials is ghosted
        // in every slot.
        var slots = new Material?[m_OriginalMaterials.Length];
        for (int i = 0; i < slots.Length; i++) slots[i] = ghost;
        renderer.SharedMaterials = slots;
        // Starts from the renderer's present overrides so that only the colours change; both names
        // are set because shaders differ in which one they read.
        renderer.GetPropertyBlock(m_GhostBlock);
        m_GhostBlock.SetColor(BaseColorId, color);
        m_GhostBlock.SetColor(ColorId, color);
        renderer.SetPropertyBlock(m_GhostBlock);
    }
}
