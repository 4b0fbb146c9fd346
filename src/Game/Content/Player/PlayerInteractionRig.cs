using System.Numerics;
using Lantern;
using Vantor.Inventory;
using Vantor.Modules;
using Vantor.UI;

namespace HollowHours.Content;

/// <summary>
/// The player's hands and aim: the hand with its hold point and the interaction controller on the camera, the
/// physics grab on the player with its target, and the HUD with the crosshair and the catch/drop and interact buttons.
/// </summary>
public static class PlayerInteractionRig
{
    public const string HudName = "Interaction HUD";
    public const string GrabTargetName = "Grab Target";

    /// <summary>The layers the aim can target: interactables, the audio props and grabbable props.</summary>
    public static int InteractionLayers => Layers.GetMask("Interaction", "Dolmark", "Grab");
    /// <summary>The layers that stop the aim without being targets.</summary>
    public static int BlockingLayers => Layers.GetMask("Default", "TransparentFX", "Water", "Ladder", "Enemy");

    /// <summary>Adds the interaction pieces to <paramref name="player"/> and builds their HUD.</summary>
    public static InteractionController Attach(Vantor.Player player)
    {
        var camera = player.Main.Camera!;

        // Beyond the capsule's radius, low and to the right.
        var holdPoint = new SceneObject("Hold Point", camera.Transform);
        holdPoint.Transform.LocalPosition = new Vector3(0.28f, -0.24f, 0.5f);
        var hand = camera.SceneObject.AddComponent<InventoryHand>();
        hand.HoldPoint = holdPoint.Transform;
        hand.PlayerCamera = camera;

        var target = new SceneObject(GrabTargetName).AddComponent<GrabTargetSphere>();
        target.TargetCamera = camera;
        // Props and the player's own capsule never push the target away.
        target.IgnoreLayers = Layers.GetMask("Grab", "Player", "Trigger");
        var grab = player.SceneObject.AddComponent<GrabModule>();
        grab.TargetSphere = target;
        grab.ExecutionOrder = 50;
        grab.WallLayers = ~Layers.GetMask("Player", "Trigger");

        var controller = camera.SceneObject.AddComponent<InteractionController>();
        controller.PlayerCamera = camera;
        controller.Hand = hand;
        controller.Grabber = grab;
        // Things to act on live on these layers (a task object is moved to "Default" while it is not wanted);
        // walls, furniture, ladders and enemies stop the aim without being targets.
        controller.InteractionLayers = InteractionLayers;
        controller.BlockingLayers = BlockingLayers;
        Hud(controller);
        return controller;
    }

    private static void Hud(InteractionController controller)
    {
        var canvas = Ui.CreateCanvas(HudName, sortingOrder: 5, matchWidthOrHeight: 1f);

        var crosshair = Ui.CreateImage("Crosshair", canvas.Transform, Color.White, CrosshairSprites.Dot);
        crosshair.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        crosshair.RaycastTarget = false;
        var cursor = crosshair.SceneObject.AddComponent<CursorController>();
        cursor.CursorImage = crosshair;
        cursor.DefaultCursorSprite = CrosshairSprites.Dot;
        var warn = new Color(1f, 0.42f, 0.36f, 1f);
        foreach (var (name, sprite) in CrosshairSprites.All)
        {
            var style = new CursorType { TypeName = name, CursorSprite = sprite };
            style.ColorOverride = name switch
            {
                "DoorLocked" or "Locked" => warn,
                "Broken" => new Color(1f, 0.66f, 0.3f, 1f),
                "Unlock" or "Active" => new Color(0.6f, 1f, 0.62f, 1f),
                "Inactive" => new Color(0.62f, 0.62f, 0.62f, 0.85f),
                _ => Color.White,
            };
            cursor.CursorTypes.Add(style);
        }
        controller.Cursor = cursor;

        controller.CatchDropButtonImage = RoundButton("Catch Drop Button", canvas.Transform, new Vector2(-300f, -60f), out var catchDrop);
        controller.CatchDropButton = catchDrop;
        controller.CatchSprite = CrosshairSprites.CatchButton;
        controller.DropSprite = CrosshairSprites.DropButton;
        controller.InteractButtonImage = RoundButton("Interact Button", canvas.Transform, new Vector2(-300f, 90f), out var interact);
        controller.InteractButton = interact;
        controller.InteractSprite = CrosshairSprites.InteractButton;
    }

    // A picture button toward the right edge at middle height, clear of the flashlight button; the controller
    // eases its size, tint and opacity.
    private static Image RoundButton(string name, Transform parent, Vector2 fromRightMiddle, out Button button)
    {
        var image = Ui.CreateImage(name, parent, Color.White);
        image.RectTransform!.Place(new Vector2(1f, 0.5f), fromRightMiddle, new Vector2(100f, 100f));
        button = image.SceneObject.AddComponent<Button>();
        button.Transition = SelectableTransition.None;
        return image;
    }
}
