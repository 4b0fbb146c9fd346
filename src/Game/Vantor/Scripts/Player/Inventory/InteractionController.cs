using System.Numerics;
using HollowHours;
using Lantern;
using Vantor.Modules;
using Vantor.UI;

namespace Vantor.Inventory;

/// <summary>
/// The player's aim: one ray from the camera each frame decides what is aimed at, highlights it, picks the
/// crosshair style, and drives the catch/drop and interact buttons and the E and F keys. Items go into the
/// hand, "Grab" bodies into the physics grab, and anything else on the interaction layers is sent "Interaction".
/// The keys and buttons stay live while the player's controls are off, so a timed task can be cancelled.
/// </summary>
public sealed class InteractionController : Behaviour
{
    public const string InteractionMessage = "Interaction";
    public const string PickupCursor = "Pickup";
    public const string InteractCursor = "Interact";
    public const string GrabTag = "Grab";

    public Camera? PlayerCamera;
    public InventoryHand? Hand;
    public CursorController? Cursor;
    public GrabModule? Grabber;
    public Image? CatchDropButtonImage;
    public Button? CatchDropButton;
    public Sprite? CatchSprite, DropSprite;
    public Image? InteractButtonImage;
    public Button? InteractButton;
    public Sprite? InteractSprite;
    public Vector2 DefaultButtonSize = new(100f, 100f);
    public Vector2 ActiveButtonSize = new(120f, 120f);
    public Color InactiveButtonColor = new(1f, 1f, 1f, 0.3f);
    public Color ActiveButtonColor = new(1f, 1f, 1f, 1f);
    /// <summary>Rate of the buttons' size, tint and opacity easing, per second.</summary>
    public float ButtonTransitionSpeed = 10f;
    /// <summary>Inactive buttons fade out entirely (else they stay opaque, in the inactive tint).</summary>
    public bool HideWhenNotInteractable = true;
    /// <summary>Length of the aim ray, metres.</summary>
    public float InteractionRange = 3f;
    /// <summary>Layers whose colliders can be aimed at.</summary>
    public int InteractionLayers = Lantern.Physics.AllLayers;
    /// <summary>Layers whose colliders stop the ray without being targets.</summary>
    public int BlockingLayers;

    private InventoryItem? currentTarget;
    private SceneObject? currentInteractable;
    private InteractableCursorInfo? currentCursorInfo;
    private Rigidbody? currentPhysicsTarget;
    private RaycastHit currentPhysicsHit;
    private Highlight? currentHighlight;
    private Player? player;
    private bool canCatchItem, canInteract, isHoldingItem;
    private RectTransform? catchDropRect, interactRect;
    private CanvasGroup? catchDropGroup, interactGroup;

    public bool CanCatchItem => canCatchItem;
    public bool CanInteract => canInteract;
    public bool IsHoldingItem => isHoldingItem;
    /// <summary>The aimed carryable item, or null.</summary>
    public InventoryItem? CurrentTarget => currentTarget;
    /// <summary>The aimed interactable object, or null.</summary>
    public SceneObject? CurrentInteractable => currentInteractable;
    /// <summary>The aimed grabbable body, or null.</summary>
    public Rigidbody? CurrentPhysicsTarget => currentPhysicsTarget;
    /// <summary>The highlight switched on now, or null.</summary>
    public Highlight? CurrentHighlight => currentHighlight;

    protected override void Start()
    {
        if (PlayerCamera == null) PlayerCamera = GetComponentInParent<Camera>();
        if (Hand == null) Hand = GetComponentInParent<InventoryHand>();
        if (Cursor == null) Cursor = Engine.Current!.Scenes.FindFirst<CursorController>();
        player = GetComponentInParent<Player>();
        if (Grabber == null && player != null) Grabber = player.GetComponent<GrabModule>();

        if (CatchDropButtonImage != null) SetUpButton(CatchDropButtonImage, CatchSprite, out catchDropRect, out catchDropGroup);
        if (InteractButtonImage != null) SetUpButton(InteractButtonImage, InteractSprite, out interactRect, out interactGroup);
        if (CatchDropButton != null) CatchDropButton.OnClick.AddListener(OnCatchDropButtonPressed);
        if (InteractButton != null) InteractButton.OnClick.AddListener(OnInteractButtonPressed);
    }

    private void SetUpButton(Image image, Sprite? sprite, out RectTransform? rect, out CanvasGroup? group)
    {
        rect = image.RectTransform;
        group = image.GetComponent<CanvasGroup>();
        if (group == null) group = image.SceneObject.AddComponent<CanvasGroup>();
        image.Color = InactiveButtonColor;
        if (sprite != null) image.Sprite = sprite;
        if (rect != null) rect.SizeDelta = DefaultButtonSize;
        if (HideWhenNotInteractable) group.Alpha = 0f;
    }

    protected override void Update()
    {
        isHoldingItem = HandItem() != null || (Grabber != null && Grabber.IsGrabbing);
        CheckForInteractable();
        UpdateButtons();

        if (Input.GetKeyDown(Key.E))
        {
            if (canCatchItem || isHoldingItem) OnCatchDropButtonPressed();
            else if (canInteract) TryInteract();
        }
        else if (Input.GetKeyDown(Key.F) && isHoldingItem) TryDrop();
    }

    private InventoryItem? HandItem() => Hand != null ? Hand.CurrentItem : null;

    /// <summary>The targeting step: casts the aim ray and classifies what it meets.</summary>
    public void CheckForInteractable()
    {
        if (PlayerCamera == null) return;
        var cam = PlayerCamera.Transform;
        var origin = cam.Position;
        var forward = cam.Forward;
        var direction = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;

        currentTarget = null;
        currentInteractable = null;
        currentCursorInfo = null;
        currentPhysicsTarget = null;
        canCatchItem = false;
        canInteract = false;

        bool hit;
        RaycastHit info;
        // A carried prop must not stop the ray aimed past it.
        var carried = Grabber != null && Grabber.IsGrabbing ? Grabber.GrabbedBody : null;
        using (Lantern.Physics.ExcludeFromQueries(carried))
            hit = Lantern.Physics.Raycast(origin, direction, out info, InteractionRange, InteractionLayers | BlockingLayers);
        if (!hit || Extensions.Contains(BlockingLayers, info.Collider.SceneObject.Layer))
        {
            ClearHighlight();
            if (Cursor != null) Cursor.SetCursorType(null);
            return;
        }

        var obj = info.Collider.SceneObject;
        UpdateHighlight(obj);
        var cursorInfo = obj.GetComponent<InteractableCursorInfo>();
        if (cursorInfo != null) currentCursorInfo = cursorInfo;

        string styleName;
        var item = obj.GetComponent<InventoryItem>();
        Rigidbody? body = null;
        if (item != null && item.Body != null)
        {
            currentTarget = item;
            styleName = PickupCursor;
            canCatchItem = true;
        }
        else if (Grabber != null && obj.CompareTag(GrabTag) && (body = GrabBodyOf(info.Collider)) != null && !PropSocket.IsHeldFast(body))
        {
            currentPhysicsTarget = body;
            currentPhysicsHit = info;
            styleName = PickupCursor;
            canCatchItem = true;
        }
        else
        {
            currentInteractable = obj;
            styleName = InteractCursor;
            canInteract = true;
        }

        if (Cursor != null)
        {
            if (currentCursorInfo != null) styleName = currentCursorInfo.GetCursorTypeName();
            Cursor.SetCursorType(styleName);
        }
    }

    private static Rigidbody? GrabBodyOf(Collider collider)
    {
        var own = collider.GetComponent<Rigidbody>();
        return own != null ? own : collider.AttachedRigidbody;
    }

    public void UpdateButtons()
    {
        UpdateCatchDropButton();
        UpdateInteractButton();
    }

    public void UpdateCatchDropButton()
    {
        if (CatchDropButtonImage == null || catchDropRect == null) return;
        var sprite = isHoldingItem ? DropSprite : CatchSprite;
        if (sprite != null && !ReferenceEquals(CatchDropButtonImage.Sprite, sprite)) CatchDropButtonImage.Sprite = sprite;
        EaseButton(CatchDropButtonImage, catchDropRect, catchDropGroup, isHoldingItem || canCatchItem);
    }

    public void UpdateInteractButton()
    {
        if (InteractButtonImage == null || interactRect == null) return;
        EaseButton(InteractButtonImage, interactRect, interactGroup, canInteract);
    }

    private void EaseButton(Image image, RectTransform rect, CanvasGroup? group, bool active)
    {
        float t = MathUtil.Clamp01(Time.DeltaTime * ButtonTransitionSpeed);
        rect.SizeDelta = Vector2.Lerp(rect.SizeDelta, active ? ActiveButtonSize : DefaultButtonSize, t);
        image.Color = Color.Lerp(image.Color, active ? ActiveButtonColor : InactiveButtonColor, t);
        if (group == null) return;
        float alpha = active ? 1f : HideWhenNotInteractable ? 0f : 1f;
        group.Alpha = MathUtil.Lerp(group.Alpha, alpha, t);
        group.Interactable = active;
        group.BlocksRaycasts = active;
    }

    /// <summary>Drops what is held, else catches what is aimed at.</summary>
    public void OnCatchDropButtonPressed()
    {
        if (isHoldingItem) TryDrop();
        else if (canCatchItem) TryCatch();
    }

    public void OnInteractButtonPressed()
    {
        if (canInteract) TryInteract();
    }

    /// <summary>The aimed item into the hand, else the aimed body into the grab.</summary>
    public void TryCatch()
    {
        if (Hand != null && currentTarget != null) Hand.Equip(currentTarget);
        else if (Grabber != null && currentPhysicsTarget != null) Grabber.StartGrab(currentPhysicsTarget, currentPhysicsHit);
    }

    /// <summary>Drops the hand item, else releases the grab: one of the two per call.</summary>
    public void TryDrop()
    {
        if (Hand != null && Hand.CurrentItem != null) Hand.Drop();
        else if (Grabber != null && Grabber.IsGrabbing) Grabber.ReleaseGrab();
    }

    /// <summary>Sends "Interaction" to the aimed object's behaviours.</summary>
    public void TryInteract()
    {
        if (currentInteractable != null) currentInteractable.SendMessage(InteractionMessage);
    }

    public void ClearHighlight()
    {
        if (currentHighlight != null) currentHighlight.IsOn = false;
        currentHighlight = null;
    }

    /// <summary>Switches the glow over to <paramref name="obj"/>'s highlight (or none).</summary>
    public void UpdateHighlight(SceneObject? obj)
    {
        var highlight = obj != null ? obj.GetComponent<Highlight>() : null;
        if (ReferenceEquals(highlight, currentHighlight) && (highlight == null || highlight.IsOn)) return;
        if (currentHighlight != null) currentHighlight.IsOn = false;
        currentHighlight = highlight;
        if (highlight != null) highlight.IsOn = true;
    }
}
