using System.Numerics;
using Lantern;

namespace HollowHours.Content;

/// <summary>
/// The sound of the place: the ambience with its house, nightmare and death loops, the dripping tap heard
/// along the corridor's bathroom end, and the bindings that make a collapse, a death and a revive heard.
/// </summary>
public static class GameplayAmbienceRig
{
    public static void Build(GameplayRoots roots)
    {
        var obj = new SceneObject("Ambience");
        var ambience = obj.AddComponent<AmbienceManager>();
        ambience.houseAmbients = [AmbienceSounds.HouseWind, AmbienceSounds.HouseRain, AmbienceSounds.HouseCreaks];
        ambience.nightmareAmbients = [AmbienceSounds.NightmareDrone];
        ambience.deathScreenAudios = [AmbienceSounds.DeathPad];
        obj.AddComponent<AmbienceBindings>().player = roots.Player;
        BathroomZone(roots, ambience);
    }

    // The west end of the corridor, between the hall door and the middle of the corridor, with the bathroom
    // off it: one trigger across each end. Leaving brings the house back, by the phase the night is in.
    private static void BathroomZone(GameplayRoots roots, AmbienceManager ambience)
    {
        var corridor = HousePlan.Room(HousePlan.Corridor);
        var zoneObj = new SceneObject("Bathroom Drip Zone", roots.HouseRoot);
        var hallEnd = Trigger("Bathroom Zone Hall End", zoneObj.Transform, new Vector3(6.5f, 1f, corridor.Min.Z + 0.35f), new Vector3(1.2f, 2f, 0.5f));
        var middle = Trigger("Bathroom Zone Middle", zoneObj.Transform, new Vector3(9.2f, 1f, corridor.Min.Z + 1f), new Vector3(0.5f, 2f, 2f));
        zoneObj.SetActive(false);
        var zone = zoneObj.AddComponent<AmbientZone>();
        zone.entryTrigger = hallEnd;
        zone.exitTrigger = middle;
        zone.ambientClip = AmbienceSounds.BathroomDrip;
        zone.zoneVolume = 0.8f;
        zone.onZoneExited.AddPersistentListener(() => ambience.OnPhaseChanged(CurrentPhase()));
        zoneObj.SetActive(true);
    }

    private static NightSystem.GamePhase CurrentPhase()
    {
        var night = NightSystem.Instance;
        return night != null ? night.CurrentPhase : NightSystem.GamePhase.Night;
    }

    // On the trigger layer: the aim ray passes through it to the door behind.
    private static BoxCollider Trigger(string name, Transform parent, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name, parent) { Layer = Layers.NameToLayer("Trigger") };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }
}

/// <summary>The scene's bindings of the ambience to the player's collapse, death and revive.</summary>
public sealed class AmbienceBindings : Behaviour
{
    public Vantor.Player? player;
    private PlayerDarknessDetector? _detector;
    private GameplayManager? _gameplay;
    private Action? _collapse, _revive;

    protected override void Start()
    {
        _collapse ??= Collapse;
        _revive ??= Revive;
        if (player != null) _detector = player.GetComponent<PlayerDarknessDetector>();
        if (_detector != null) _detector.OnCollapse += _collapse;
        _gameplay = GameplayManager.Instance;
        if (_gameplay != null)
        {
            // A monster's kill has no collapse before it; a second call while collapsed is ignored.
            _gameplay.onPlayerDied.AddListener(_collapse);
            _gameplay.onPlayerRevived.AddListener(_revive);
        }
    }

    protected override void OnDestroy()
    {
        if (_detector != null && _collapse != null) _detector.OnCollapse -= _collapse;
        if (_gameplay != null)
        {
            NullSafeEvents.SafeUnsubscribe(_gameplay.onPlayerDied, _collapse);
            NullSafeEvents.SafeUnsubscribe(_gameplay.onPlayerRevived, _revive);
        }
    }

    private static void Collapse()
    {
        var ambience = AmbienceManager.Existing;
        if (ambience != null) ambience.OnPlayerCollapse(0);
    }

    private static void Revive()
    {
        var ambience = AmbienceManager.Existing;
        if (ambience != null) ambience.OnRestart(null, 1f);
    }
}
