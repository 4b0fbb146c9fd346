/*
 * Holds which chapter is current and makes the map match it. Awake claims the static instance and
 * resolves the stored chapter, and Start applies it. SetChapter, AdvanceChapter and
 * ResetChapterProgress change and save the number, then go through ApplyCurrentChapter, which
 * replaces any apply routine still waiting. That routine switches the map parts, finds the player,
 * teleports if asked and only then reports the chapter as started.
 */
using System.Collections;
using Lantern;
using Vantor;

namespace HollowHours;

/// <summary>
/// The first map's chapters: five slots, each with its spawn point and its part of the map. It keeps the
/// current and the highest chapter in the settings store, shows only the current chapter's part, places the
/// player at its spawn and raises <see cref="onChapterStarted"/>.
/// </summary>
public sealed class ChapterSystem : Behaviour
{
    [Serializable]
    public sealed class ChapterSlot
    {
        public Transform? spawnPoint;
        public SceneObject? chapterMapRoot;
        public bool isTutorialChapter;
        /// <summary>
        /// Either reference is enough. A slot with only a map part is playable, but Teleport then
        /// logs a warning and leaves the player where they are.
        /// </summary>
        public bool IsConfigured => spawnPoint != null || chapterMapRoot != null;
    }

    public const int SupportedChapterCount = 5;
    public const string CHAPTER_PREF_KEY = "CurrentChapter";
    public const string HIGHEST_CHAPTER_PREF_KEY = "HighestChapter";

    private static ChapterSystem? _instance;
    /// <summary>
    /// Once set, Instance gives null, so callers stop using the system during shutdown.
    /// ResetStatics clears it along with the instance.
    /// </summary>
    private static bool _appQuitting;

    private int _startingChapter = 1;
    /// <summary>The default chapter, 1..5.</summary>
    public int startingChapter { get => _startingChapter; set => _startingChapter = Math.Clamp(value, 1, SupportedChapterCount); }
    /// <summary>
    /// Chapter n sits at index n - 1; go through Slot, which does the shift and the range check.
    /// </summary>
    public ChapterSlot?[] chapters = NewSlots();
    public Player? player;
    public bool teleportPlayerOnStart = true;
    public EventList<int> onChapterChanged = new();
    public EventList<int> onChapterStarted = new();
    public bool debugMode;

    [NonSerialized] private int _currentChapter = 1;
    /// <summary>
    /// False from the moment a chapter is applied until its routine has finished placing the
    /// player.
    /// </summary>
    [NonSerialized] private bool _hasStartedCurrentChapter;
    /// <summary>
    /// The routine still waiting to finish, or null; kept so that a newer chapter or OnDestroy can
    /// stop it.
    /// </summary>
    [NonSerialized] private Routine? _applyRoutine;
    [NonSerialized] private bool _destroyed;

    public static ChapterSystem? Instance => _appQuitting || _instance == null ? null : _instance;
    public int CurrentChapter => _currentChapter;
    public int HighestChapter => Settings.GetInt(HIGHEST_CHAPTER_PREF_KEY, startingChapter);
    public bool HasStartedCurrentChapter => _hasStartedCurrentChapter;
    public Player? Player => player;

    [ResetStatics]
    public static void ResetStatics()
    {
        _instance = null;
        _appQuitting = false;
    }

    private static ChapterSlot?[] NewSlots()
    {
        var slots = new ChapterSlot?[SupportedChapterCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = new ChapterSlot();
        return slots;
    }

    private void EnsureSlots()
    {
        // Array.Resize also accepts null and keeps what fits: three slots grow to five, with the
        // gaps filled by the loop below, and seven are cut to the first five.
        if (chapters is null || chapters.Length != SupportedChapterCount) Array.Resize(ref chapters, SupportedChapterCount);
        for (int i = 0; i < chapters.Length; i++) chapters[i] ??= new ChapterSlot();
    }

    protected override void Awake()
    {
        // The first instance wins. A second one destroys its whole scene object and returns before
        // touching the static field or reading the settings.
        if (_instance != null && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        EnsureSlots();
        int stored = Math.Clamp(Settings.GetInt(CHAPTER_PREF_KEY, startingChapter), 1, SupportedChapterCount);
        _currentChapter = ResolvePlayableChapter(stored);
    }

    protected override void Start()
    {
        // A duplicate waiting to be destroyed must not switch map parts or move the player.
        if (ReferenceEquals(_instance, this)) ApplyCurrentChapter();
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (_applyRoutine != null) StopRoutine(_applyRoutine);
        _applyRoutine = null;
        // Only the registered instance clears the field; a duplicate going away leaves the first
        // one reachable.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnApplicationQuit() => _appQuitting = true;

    private ChapterSlot? Slot(int chapter)
    {
        // Out-of-range numbers give null, so the two queries below answer false for them instead
        // of throwing.
        if (chapters is null || chapter < 1 || chapter > chapters.Length) return null;
        return chapters[chapter - 1];
    }

    public bool IsChapterConfigured(int chapter) => Slot(chapter) is { IsConfigured: true };

    public bool IsTutorialChapterNumber(int chapter) => Slot(chapter) is { isTutorialChapter: true };

    /// <summary>The request clamped to 1..5 when configured, else the first configured chapter, else the starting one.</summary>
    public int ResolvePlayableChapter(int requested)
    {
        // With only slots 2 and 4 configured, a request for 4 gives 4, 3 gives 2, and 9 is clamped
        // to 5 and then gives 2.
        int chapter = Math.Clamp(requested, 1, SupportedChapterCount);
        if (IsChapterConfigured(chapter)) return chapter;
        for (int c = 1; c <= SupportedChapterCount; c++) if (IsChapterConfigured(c)) return c;
        return Math.Clamp(startingChapter, 1, SupportedChapterCount);
    }

    public void SetChapter(int chapter)
    {
        int previous = _currentChapter;
        _currentChapter = ResolvePlayableChapter(chapter);
        // The resolved number is stored, not the requested one, so the settings hold the chapter
        // really in use.
        Settings.SetInt(CHAPTER_PREF_KEY, _currentChapter);
        Settings.Save();
        if (Settings.GetInt(HIGHEST_CHAPTER_PREF_KEY, startingChapter) < _currentChapter)
        {
            Settings.SetInt(HIGHEST_CHAPTER_PREF_KEY, _currentChapter);
            Settings.Save();
        }
        // Listeners hear only of a real change, but the chapter is applied either way: setting the
        // current chapter again restarts it and moves the player back to its spawn if teleporting
        // is on.
        if (_currentChapter != previous) Raise(onChapterChanged, "onChapterChanged", _currentChapter);
        ApplyCurrentChapter();
    }

    public void AdvanceChapter()
    {
        if (_currentChapter < SupportedChapterCount) SetChapter(_currentChapter + 1);
        else if (debugMode) Log.Info("ChapterSystem: Already at the last supported chapter.", this);
    }

    public void ResetChapterProgress()
    {
        _currentChapter = ResolvePlayableChapter(startingChapter);
        Settings.SetInt(CHAPTER_PREF_KEY, _currentChapter);
        // Unlike SetChapter, this can lower the highest chapter, and the change event is raised
        // even when the number stays the same.
        Settings.SetInt(HIGHEST_CHAPTER_PREF_KEY, _currentChapter);
        Settings.Save();
        Raise(onChapterChanged, "onChapterChanged", _currentChapter);
        ApplyCurrentChapter();
    }

    private void ApplyCurrentChapter()
    {
        if (_destroyed) return;
        _hasStartedCurrentChapter = false;
        // Without this, an older routine still in its waits would teleport the player to the
        // previous chapter's spawn after the new one was applied.
        if (_applyRoutine != null) StopRoutine(_applyRoutine);
        _applyRoutine = null;
        var routine = StartRoutine(ApplyRoutine(_currentChapter));
        // With teleporting off the routine has no waits and can finish inside StartRoutine, having
        // already cleared the field; storing it then would keep a finished routine.
        if (!_hasStartedCurrentChapter) _applyRoutine = routine;
    }

    private IEnumerator ApplyRoutine(int chapter)
    {
        EnsureSlots();
        // For chapter 3 the part at index 2 is switched on and the others off; slots without a map
        // part are skipped.
        for (int i = 0; i < chapters.Length; i++)
            if (chapters[i]?.chapterMapRoot is { } root && root != null) root.SetActive(i == chapter - 1);

        // An assigned player is kept. Otherwise the gameplay manager's controller is preferred,
        // then the first Player found in the scenes.
        if (player == null)
        {
            var manager = Engine.Current?.Scenes.FindFirst<StartGameplayManager>();
            player = manager != null && manager.playerController != null ? manager.playerController : Engine.Current?.Scenes.FindFirst<Player>();
        }

        if (teleportPlayerOnStart)
        {
            // A frame and a fixed step pass with the new map part already switched on before the
            // player is moved onto it. A newer chapter can still cancel this one during these
            // waits.
            yield return null;
            yield return Wait.FixedStep;
            Teleport(chapter);
        }

        // Cleared before the event, so a listener that calls SetChapter does not make the system
        // stop the very routine that is calling it. The started flag is set first for the same
        // reason: listeners already read it as true.
        _applyRoutine = null;
        _hasStartedCurrentChapter = true;
        if (debugMode) Log.Info($"ChapterSystem: Chapter {chapter} started.", this);
        Raise(onChapterStarted, "onChapterStarted", chapter);
    }

    /// <summary>
    /// A missing player or spawn point is only a warning; the routine carries on and the chapter
    /// still counts as started.
    /// </summary>
    private void Teleport(int chapter)
    {
        var p = player;
        if (p == null)
        {
            Log.Warning("ChapterSystem: Player reference is missing.", this);
            return;
        }
        var slot = Slot(chapter);
        var spawn = slot != null ? slot.spawnPoint : null;
        if (spawn == null)
        {
            Log.Warning($"ChapterSystem: Chapter {chapter} has no spawn point assigned.", this);
            return;
        }
        // Held by us for the move only, so the controls come out as they went in (off stays off).
        var holds = p.Controls?.Holds;
        holds?.Hold(this);
        p.TeleportTo(spawn.Position, true);
        p.SetLookRotation(spawn.Rotation);
        holds?.Release(this);
        if (debugMode) Log.Info($"ChapterSystem: Teleported player to Chapter {chapter} spawn '{spawn.SceneObject.Name}'.", this);
    }

    private void Raise(EventList<int> e, string name, int chapter)
    {
        // A listener that throws ends as a warning, so SetChapter still reaches
        // ApplyCurrentChapter after a failed change event.
        try { e.Invoke(chapter); }
        catch (Exception ex) { Log.Warning("[ChapterSystem] " + name + " error: " + ex.Message, this); }
    }
}
