using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The night cycle of the house: the night system with its sounds, the boot orchestrator that starts it,
/// a few objects shown by night number, and the HUD (clock, corner label, black overlay, title panel).
/// </summary>
public static class GameplayNightRig
{
    public static void Build(Scene scene)
    {
        var cycle = new SceneObject("Night Cycle");
        var sfx = cycle.AddComponent<AudioSource>();
        var night = cycle.AddComponent<NightSystem>();
        night.sfxSource = sfx;
        night.nightStartClip = GameSounds.NightStartSting;

        new SceneObject("Boot").AddComponent<BootOrchestrator>();

        NightObjects(night);
    }

    // Small props that tell the nights apart: a note from the second night on, a calendar page on the
    // first night only, and a toy left out from the third night on, except the fourth.
    private static void NightObjects(NightSystem night)
    {
        var props = new SceneObject("Night Props");

        var note = new SceneObject("Note From Night 2", props.Transform).AddComponent<NightConditionalActivation>();
        note.mode = NightConditionalActivation.ActivationMode.AtLeast;
        note.minNight = 2;

        var calendar = new SceneObject("Calendar Page Night 1", props.Transform).AddComponent<NightConditionalActivation>();
        calendar.mode = NightConditionalActivation.ActivationMode.ExactNight;
        calendar.exactNight = 1;

        var toy = new SceneObject("Toy Left Out", props.Transform);
        night.nightlyItems.Add(new NightSystem.NightlyItem { target = toy, activateOnNight = 3, nightsToDeactivate = { 4 } });
    }
}
