using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The night cycle of the house: the night system with its sounds, the boot orchestrator that starts it,
/// a few objects shown by night number, and the HUD (clock, phase label, black overlay, title panel).
/// </summary>
public static class GameplayNightRig
{
    public static NightSystem Build()
    {
        var cycle = new SceneObject("Night Cycle");
        var sfx = cycle.AddComponent<AudioSource>();
        var night = cycle.AddComponent<NightSystem>();
        night.sfxSource = sfx;
        night.nightStartClip = GameSounds.NightStartSting;

        Hud(night);
        new SceneObject("Boot").AddComponent<BootOrchestrator>();
        NightObjects(night);
        return night;
    }

    // Back to front: the clock and the phase label, then the black overlay with the title panel inside it,
    // so the title fades out with the overlay.
    private static void Hud(NightSystem night)
    {
        var canvas = Ui.CreateCanvas("Night HUD", sortingOrder: 10);
        var pale = new Color(0.86f, 0.84f, 0.78f);

        night.timeDisplayText = Ui.CreateText("Clock", canvas.Transform, "12:00 AM", 56, TextAnchor.UpperRight, pale);
        night.timeDisplayText.RectTransform!.SetAnchors(new Vector2(0.6f, 0.86f), new Vector2(0.97f, 0.97f));

        night.phaseCornerLabel = Ui.CreateText("Phase Label", canvas.Transform, "", 40, TextAnchor.UpperLeft, pale);
        night.phaseCornerLabel.RectTransform!.SetAnchors(new Vector2(0.03f, 0.86f), new Vector2(0.4f, 0.97f));

        var overlay = Ui.CreateImage("Transition Overlay", canvas.Transform, Color.Black);
        overlay.RaycastTarget = false;   // the pause and death panels above it still take taps
        night.transitionOverlay = overlay.SceneObject.AddComponent<CanvasGroup>();
        night.transitionOverlay.BlocksRaycasts = false;

        var panel = Ui.CreateRect("Phase Panel", overlay.Transform);
        panel.SetAnchors(new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.6f));
        night.phaseDisplayPanel = panel.SceneObject;
        night.phaseDisplayText = Ui.CreateText("Phase Title", panel.Transform, "", 110, TextAnchor.MiddleCenter, pale);
        night.phaseDisplayText.FontStyle = FontStyle.Bold;
        panel.SceneObject.SetActive(false);
    }

    // Small props that tell the nights apart: a note from the second night on, a calendar page on the
    // first night only, and a toy left out from the third night on, except the fourth.
    private static void NightObjects(NightSystem night)
    {
        var props = new SceneObject("Night Props");

        var note = new SceneObject("Note From Night 2", props.Transform).AddComponent<NightConditionalActivation>();
        note.mode = NightConditionalActivation.ActivationMode.AtLeast;
        note.minNight = 2;
        SmallProps.Paper(note.SceneObject, new Vector3(2.1f, 0.765f, 8.1f), 15f, "Don't sleep",
            "I heard it again last night, in the corridor.\nIt waits until the lights are off.\n\nKeep the lamps on. Check the front door before you lie down.\nIf the phone rings, answer it.");

        var calendar = new SceneObject("Calendar Page Night 1", props.Transform).AddComponent<NightConditionalActivation>();
        calendar.mode = NightConditionalActivation.ActivationMode.ExactNight;
        calendar.exactNight = 1;
        SmallProps.Paper(calendar.SceneObject, new Vector3(9.55f, 0.745f, 0.45f), -10f, "Monday",
            "Moved in today.\nThe landlord says the last family left in a hurry.\n\nBox the toys away before bed.\nBrush teeth. Lock up.");

        var list = new SceneObject("Chores List", props.Transform);
        SmallProps.Paper(list, new Vector3(1.65f, 0.425f, 4.5f), 80f, "Chores",
            "- fix the television (again)\n- wash the ink off the wall\n- find the spare door handles in the box\n- don't go in the storage room after dark");

        var toy = new SceneObject("Toy Left Out", props.Transform);
        night.nightlyItems.Add(new NightSystem.NightlyItem { target = toy, activateOnNight = 3, nightsToDeactivate = { 4 } });
    }
}
