/*
 * Keeps the on-screen checklist in step with the task states held by the rest of the class. At
 * start-up each toggle is linked to its task; then a chosen task goes through ResetLine, a
 * finished one through ShowCompleted, and one taken out of play through HideLine. Focus is simply
 * which toggle is on: a toggle change calls OnTaskToggleValueChanged, which recomputes the markers
 * from the toggle and the task's state, so that state must be updated before a toggle is switched.
 * The original text colour and interactable flag must be captured before any line is reset or
 * hidden. The background fade runs as a single routine whose handle is shared by the methods that
 * start and stop it.
 */
using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>The checklist lines, their toggles and markers, and the nightmare background's fade.</summary>
public sealed partial class TaskManager
{
    /// <summary>Text and every toggle colour of a completed line.</summary>
    public static readonly Color CompletedColor = new(0f, 1f, 4f / 255f, 1f);

    private static readonly Color ResetNormal = new(1f, 1f, 1f, 1f);
    private static readonly Color ResetHighlighted = new(0.96f, 0.96f, 0.96f, 1f);
    private static readonly Color ResetPressed = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Color ResetSelected = new(1f, 1f, 1f, 1f);
    private static readonly Color ResetDisabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public readonly Dictionary<Toggle, Task> toggleTaskLookup = new();
    /// <summary>
    /// Holds the exact delegate given to each toggle, because RemoveToggleListeners must pass that
    /// same instance to take it off again.
    /// </summary>
    private readonly Dictionary<Toggle, Action<bool>> _toggleListeners = new();

    private Routine? _backgroundFade;
    private Material? _backgroundMaterial;
    private float _backgroundBaseAlpha = 1f;
    private bool _backgroundAlphaCaptured;

    // ---- lines ----

    /// <summary>Writes "{number}# {text}": the translation of the task's term when there is one, else its name.</summary>
    private void UpdateTaskText(Task task, int number)
    {
        if (task.taskText == null) return;
        string text = task.taskName;
        if (!string.IsNullOrEmpty(task.localizationTerm))
        {
            // The text already holds taskName here, so a lookup that throws or returns nothing
            // still leaves a readable line, such as "2# " followed by the name.
            try
            {
                var localization = Localization.Current;
                string translated = localization is null ? "" : localization.GetTranslation(task.localizationTerm);
                if (!string.IsNullOrEmpty(translated)) text = translated;
            }
            catch (Exception e)
            {
                Log.Warning("[TaskManager] Localization error for '" + task.localizationTerm + "': " + e.Message, this);
            }
        }
        task.taskText.Text = Log.Format($"{number}# {text}");
    }

    private void ResetLine(Task task, bool isActive)
    {
        if (task.taskText != null) task.taskText.Color = task.originalTextColor;
        var toggle = task.taskToggle;
        if (toggle == null) return;
        toggle.IsOn = false;
        // The colours first: changing the interactable flag tints the box with them.
        var c = toggle.Colors;
        // Undoes the completed colour in all five states, while the multiplier and fade duration
        // stay as the toggle had them.
        toggle.Colors = new ColorBlock(ResetNormal, ResetHighlighted, ResetPressed, ResetSelected, ResetDisabled, c.ColorMultiplier, c.FadeDuration);
        toggle.Interactable = task.originalToggleInteractable;
        toggle.SceneObject.SetActive(isActive);
        // A completed line left the group; an open one is back in it.
        if (isActive) toggle.Group = taskToggleGroup;
    }

    /// <summary>
    /// Leaves the toggle's colours and group alone; ResetLine restores both when the task is next
    /// chosen.
    /// </summary>
    private void HideLine(Task task)
    {
        if (task.taskText != null) task.taskText.Color = task.originalTextColor;
        var toggle = task.taskToggle;
        if (toggle == null) return;
        toggle.IsOn = false;
        toggle.Interactable = task.originalToggleInteractable;
        toggle.SceneObject.SetActive(false);
    }

    private void ShowCompleted(Task task)
    {
        if (task.taskText != null) task.taskText.Color = CompletedColor;
        var toggle = task.taskToggle;
        if (toggle == null) return;
        // Out of the group, so moving the focus to the next line cannot take this checkmark away.
        toggle.Group = null;
        // CompleteTask has already set isCompleted, so the change this raises finds the task
        // inactive and keeps its markers hidden.
        toggle.IsOn = true;
        var c = toggle.Colors;
        toggle.Colors = new ColorBlock(CompletedColor, CompletedColor, CompletedColor, CompletedColor, CompletedColor, c.ColorMultiplier, c.FadeDuration);
        toggle.Interactable = false;
    }

    // ---- focus and markers ----

    /// <summary>Switches on the toggle of the first open active task.</summary>
    private void FocusFirstOpenTask()
    {
        for (int i = 0; i < activeTasks.Count; i++)
        {
            var task = activeTasks[i];
            if (task.isCompleted || task.taskToggle == null) continue;
            task.taskToggle.IsOn = true;
            return;
        }
    }

    /// <summary>An entry's marker shows exactly while its task is active and focused and the entry is open.</summary>
    private void UpdateTaskIndicatorVisibility(Task? task)
    {
        if (task is null) return;
        // A completed line keeps its toggle on, so the toggle alone does not prove focus;
        // IsTaskActive rules such a line out.
        bool focused = task.taskToggle != null && task.taskToggle.IsOn && IsTaskActive(task);
        for (int i = 0; i < task.taskEntries.Count; i++)
        {
            var entry = task.taskEntries[i];
            if (entry is null) continue;
            SetMarker(entry, focused && IsTaskEntryActive(task, entry));
        }
    }

    private static void SetMarker(TaskEntry entry, bool on)
    {
        if (entry.hudMarker != null) entry.hudMarker.Enabled = on;
    }

    // ---- toggles ----

    private void LinkToggle(Task task)
    {
        var toggle = task.taskToggle;
        // A toggle already in the lookup keeps its first task, so it never gets a second listener.
        if (toggle == null || toggleTaskLookup.ContainsKey(toggle)) return;
        toggleTaskLookup[toggle] = task;
        if (taskToggleGroup != null) toggle.Group = taskToggleGroup;
        Action<bool> listener = isOn => OnTaskToggleValueChanged(task, isOn);
        toggle.OnValueChanged.AddListener(listener);
        _toggleListeners[toggle] = listener;
    }

    private void RemoveToggleListeners()
    {
        foreach (var (toggle, listener) in _toggleListeners)
        {
            // Caught per toggle, so one that fails does not keep the rest from being released.
            try { toggle.OnValueChanged.RemoveListener(listener); }
            catch (Exception) { }
        }
        _toggleListeners.Clear();
    }

    /// <summary>A line was switched on or off (by the player tapping it, or by the focus moving).</summary>
    private void OnTaskToggleValueChanged(Task? task, bool isOn)
    {
        if (task is null || _destroyed) return;
        UpdateTaskIndicatorVisibility(task);
        // With a group set, the group keeps the lines exclusive and each line's own change
        // refreshes its markers. The code below does that job when there is no group.
        if (taskToggleGroup != null || !isOn) return;
        foreach (var (toggle, other) in toggleTaskLookup)
        {
            // A completed line keeps its checkmark.
            if (ReferenceEquals(other, task) || other.isCompleted || !toggle.IsAlive || !toggle.IsOn) continue;
            // This calls the handler again for the other line, but with isOn false, so the nested
            // call returns before reaching this loop.
            toggle.IsOn = false;
        }
        foreach (var other in toggleTaskLookup.Values) UpdateTaskIndicatorVisibility(other);
    }

    // ---- nightmare background ----

    private Material? BackgroundMaterial()
    {
        if (_backgroundMaterial is not null) return _backgroundMaterial;
        if (nightmareBackground == null) return null;
        var renderer = nightmareBackground.GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer == null) return null;
        // Cached so that the alpha capture and every fade work on the same material; a failed
        // search is not cached and is tried again on the next call.
        _backgroundMaterial = renderer.Material;
        return _backgroundMaterial;
    }

    // Read once: a fade cut short would otherwise leave a lower alpha as the next fade's target.
    private void CaptureBackgroundAlpha()
    {
        if (_backgroundAlphaCaptured) return;
        var material = BackgroundMaterial();
        if (material is null) return;
        _backgroundBaseAlpha = ReadBackgroundColor(material).A;
        // Set after a successful read, so a capture that found no material is retried at the next
        // fade; until then the base alpha stays 1.
        _backgroundAlphaCaptured = true;
    }

    private void HideNightmareBackground()
    {
        if (_backgroundFade is not null) { _backgroundFade.Stop(); _backgroundFade = null; }
        if (nightmareBackground != null) nightmareBackground.SetActive(false);
    }

    private void FadeInNightmareBackground()
    {
        if (nightmareBackground == null) return;
        // Must come before the fade starts, since the fade overwrites the alpha being read.
        CaptureBackgroundAlpha();
        nightmareBackground.SetActive(true);
        var material = BackgroundMaterial();
        if (material is null) return;
        if (_backgroundFade is not null) _backgroundFade.Stop();
        _backgroundFade = StartRoutine(FadeBackground(material, 0f, 1f, backgroundFadeDuration));
    }

    /// <summary>
    /// Prefers "_BaseColor" and falls back to the material's main colour; WriteBackgroundColor
    /// makes the same choice, so the value read is the one later changed.
    /// </summary>
    private static Color ReadBackgroundColor(Material material)
        => material.HasProperty("_BaseColor") ? material.GetColor("_BaseColor") : material.Color;

    private static void WriteBackgroundColor(Material material, Color color)
    {
        if (material.HasProperty("_BaseColor")) material.SetColor("_BaseColor", color);
        else material.Color = color;
    }

    /// <summary>
    /// An opaque surface would not show a changing alpha, so FadeBackground calls this before its
    /// first write. The settings stay on the material after the fade.
    /// </summary>
    private static void MakeTransparent(Material material)
    {
        material.SetFloat("_Surface", 1f);
        material.SetFloat("_Blend", 0f);
        material.SetOverrideTag("RenderType", "Transparent");
        material.RenderQueue = 3000;
        material.SetFloat("_SrcBlend", 5f);
        material.SetFloat("_DstBlend", 10f);
        material.SetFloat("_ZWrite", 0f);
        material.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
        material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
    }

    /// <summary>Fades the material's alpha from <paramref name="from"/> to <paramref name="to"/> times its own alpha, over scaled seconds.</summary>
    private IEnumerator FadeBackground(Material material, float from, float to, float duration)
    {
        MakeTransparent(material);
        var color = ReadBackgroundColor(material);
        float a = _backgroundBaseAlpha;
        float elapsed = 0f;
        // A duration of zero or less skips the loop, which also avoids the division, and goes
        // straight to the final alpha.
        while (elapsed < duration && !_destroyed)
        {
            elapsed += Time.DeltaTime;
            // "from" is an absolute alpha, while "to" is scaled by the captured one. From 0 to 1
            // with a captured alpha of 0.8 over 2 seconds, 0.5 seconds in gives 0.8 * 0.25 = 0.2,
            // and the end value is 0.8.
            float alpha = from + (to * a - from) * MathUtil.Clamp01(elapsed / duration);
            WriteBackgroundColor(material, color with { A = alpha });
            yield return null;
        }
        if (_destroyed) yield break;
        WriteBackgroundColor(material, color with { A = to * a });
        // Clears the handle so that a later hide or fade does not try to stop a routine that has
        // already ended.
        _backgroundFade = null;
    }
}
