using Lantern;

namespace HollowHours.Content;

/// <summary>
/// What a jumpscare's face is not to share the screen with: the task HUD (checklist, markers, aim dot, hold bar),
/// the clock and the phase label, the crosshair with its buttons, the flashlight switch and the tutorial's prompts.
/// The night HUD's black overlay stays, so a phase's fade still covers the view.
/// </summary>
public static class GameplayJumpscareHudRig
{
    public static HiddenDuringJumpscare Build(GameplayRoots roots, GameplayTaskHud hud, NightSystem night, FirstNightTutorial tutorial)
    {
        var hider = new SceneObject("Hidden During Jumpscare").AddComponent<HiddenDuringJumpscare>();
        Add(hider, hud.TaskCanvas.GetComponent<Canvas>());
        Add(hider, night.timeDisplayText);
        Add(hider, night.phaseCornerLabel);
        var player = roots.Player.SceneObject;
        var interaction = player.GetComponentInChildren<Vantor.Inventory.InteractionController>(true);
        if (interaction != null && interaction.Cursor != null) Add(hider, interaction.Cursor.SceneObject.GetComponentInParent<Canvas>(true));
        var flashlight = player.GetComponentInChildren<FlashlightController>(true);
        if (flashlight != null && flashlight.uiToggle != null) Add(hider, flashlight.uiToggle.SceneObject.GetComponentInParent<Canvas>(true));
        if (tutorial.tutorialParentPanel != null) Add(hider, tutorial.tutorialParentPanel.GetComponentInParent<Canvas>(true));
        return hider;
    }

    private static void Add(HiddenDuringJumpscare hider, Behaviour? b)
    {
        if (b != null && !hider.hidden.Contains(b)) hider.hidden.Add(b);
    }
}
