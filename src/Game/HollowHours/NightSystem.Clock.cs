using System.Globalization;
using System.Text;
using Lantern;

namespace HollowHours;

public sealed partial class NightSystem
{
    /// <summary>An object shown or hidden by night number.</summary>
    public sealed class NightlyItem
    {
        public SceneObject? target;
        public int activateOnNight = 1;
        /// <summary>The first night it is hidden again; 0 means never.</summary>
        public int deactivateOnNight;
        public List<int> nightsToDeactivate = new();
    }

    /// <summary>An object registered to be shown only on certain nights.</summary>
    public struct NightConditionalEntry
    {
        public SceneObject? target;
        public int minNight;
        public int maxNight;
        public bool exactNight;
    }

    public const string NIGHT_PREF_KEY = "CurrentNight";
    public const string HIGHEST_NIGHT_PREF_KEY = "HighestNight";
    private const string DefaultNightFormat = "Night {0}";

    /// <summary>The night of a fresh start and of a progress reset.</summary>
    public int startingNight = 1;
    /// <summary>The clock's hour at the start of a phase (0 is midnight).</summary>
    public int startHour;
    /// <summary>The clock's hour at the end of a phase.</summary>
    public int endHour = 6;
    public bool use12HourFormat = true;
    /// <summary>Text label of the clock.</summary>
    public TextGraphic? timeDisplayText;
    /// <summary>Text label that names the current phase.</summary>
    public TextGraphic? phaseCornerLabel;
    public List<NightlyItem> nightlyItems = new();

    private float _currentGameHour;
    private string? _lastTimeString;
    private readonly StringBuilder _timeStringBuilder = new(16);
    private readonly List<NightConditionalEntry> _conditionalObjects = new();

    /// <summary>The clock in hours, 0 to under 24.</summary>
    public float CurrentGameHour => _currentGameHour;

    /// <summary>The clock text of the current hour, not rounded to the half hour.</summary>
    public string CurrentTimeString => FormatTime(_currentGameHour);

    /// <summary>The highest night reached, as stored.</summary>
    public int HighestNight => Settings.GetInt(HIGHEST_NIGHT_PREF_KEY, startingNight);

    // ---- clock ----

    /// <summary>"3:30 AM" in the 12-hour form, "03:30" in the 24-hour form.</summary>
    public string FormatTime(float hour)
    {
        _timeStringBuilder.Clear();
        AppendTime(_timeStringBuilder, hour);
        return _timeStringBuilder.ToString();
    }

    private void AppendTime(StringBuilder sb, float hour)
    {
        int h = (int)MathF.Floor(hour);
        int minutes = (int)MathF.Floor((hour - h) * 60f);
        if (use12HourFormat)
        {
            int h12 = h % 12;
            sb.Append(h12 == 0 ? 12 : h12);
            sb.Append(':');
            AppendTwoDigits(sb, minutes);
            sb.Append(h > 11 ? " PM" : " AM");
        }
        else
        {
            AppendTwoDigits(sb, h);
            sb.Append(':');
            AppendTwoDigits(sb, minutes);
        }
    }

    private static void AppendTwoDigits(StringBuilder sb, int value)
    {
        if (value <= 9) sb.Append('0');
        sb.Append(value);
    }

    // Maps the fraction of the phase elapsed onto the clock, wrapping past midnight.
    private void AdvanceGameClock(float p)
    {
        int span = endHour > startHour ? endHour - startHour : endHour + 24 - startHour;
        float hour = startHour + p * span;
        if (hour >= 24f) hour -= 24f;
        _currentGameHour = hour;
        UpdateTimeDisplay();
    }

    /// <summary>Shows the clock rounded down to the half hour and raises onTimeChanged when the text changes.</summary>
    public void UpdateTimeDisplay()
    {
        _timeStringBuilder.Clear();
        AppendTime(_timeStringBuilder, MathF.Floor(_currentGameHour * 2f) * 0.5f);
        // Allocate a new text only when it differs from the last one.
        bool same = _lastTimeString is not null && _timeStringBuilder.Equals(_lastTimeString.AsSpan());
        string text = same ? _lastTimeString! : _timeStringBuilder.ToString();
        SetClockText(text);
        if (same) return;
        _lastTimeString = text;
        Raise(onTimeChanged, text, "onTimeChanged");
    }

    // ---- labels ----

    /// <summary>Names the current phase in the corner label ("Night 3", "Nightmare"), translated when possible.</summary>
    public void UpdateCornerLabel()
    {
        if (!HasCornerLabel) return;
        try
        {
            string text;
            if (_currentPhase == GamePhase.Nightmare)
            {
                string translated = Translate(nightmareLabelTerm);
                text = string.IsNullOrEmpty(translated) ? nightmareStartText : translated;
            }
            else
            {
                string translated = Translate(nightLabelTerm);
                text = string.IsNullOrEmpty(translated) ? GetNightDisplayString(_currentNight) : FormatTranslatedNight(translated, _currentNight);
            }
            SetCornerText(text);
        }
        catch (Exception e)
        {
            Log.Warning(LogTag + "UpdateCornerLabel error: " + e.Message, this);
        }
    }

    // A translated format that does not parse gives way to the English one, so the label is never left stale.
    private string FormatTranslatedNight(string format, int night)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, night); }
        catch (FormatException e)
        {
            Log.Warning(LogTag + "UpdateCornerLabel error: " + e.Message, this);
            return GetNightDisplayString(night);
        }
    }

    /// <summary>The untranslated night title of the current night.</summary>
    public string GetNightDisplayString() => GetNightDisplayString(_currentNight);

    /// <summary>The untranslated night title ("Night 3"); a malformed format falls back to "Night {0}".</summary>
    public string GetNightDisplayString(int night)
    {
        try { return string.Format(CultureInfo.InvariantCulture, nightStartFormat ?? DefaultNightFormat, night); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, DefaultNightFormat, night); }
    }

    private static string Translate(string? term)
    {
        var localization = Localization.Current;
        return localization is null ? "" : localization.GetTranslation(term);
    }

    // ---- night number ----

    public bool IsNightInRange(int minNight, int maxNight) => _currentNight >= minNight && _currentNight <= maxNight;
    public bool IsNightExactly(int night) => _currentNight == night;
    public bool IsNightAtLeast(int night) => _currentNight >= night;

    /// <summary>Reads the stored night; a stored night below 1 reads as 1.</summary>
    public void LoadNightProgress() => _currentNight = Math.Max(1, Settings.GetInt(NIGHT_PREF_KEY, startingNight));

    /// <summary>Stores the current night.</summary>
    public void SaveNightProgress()
    {
        Settings.SetInt(NIGHT_PREF_KEY, _currentNight);
        Settings.Save();
    }

    /// <summary>Sets and stores the night (at least 1), raises onNightChanged and re-applies everything shown by night.</summary>
    public void SetNight(int night)
    {
        night = Math.Max(night, 1);
        if (night == _currentNight) return;
        _currentNight = night;
        SaveNightProgress();
        Raise(onNightChanged, night, "onNightChanged");
        UpdateConditionalObjects();
        CheckNightlyItems();
        UpdateCornerLabel();
        DebugLog(Log.Format($"NightSystem: Set to Night {night}"));
    }

    /// <summary>Goes to the next night and raises the stored highest night when it is passed; the last int night stays the last.</summary>
    public void AdvanceNight()
    {
        SetNight(_currentNight == int.MaxValue ? int.MaxValue : _currentNight + 1);
        RaiseHighestNight();
    }

    private void RaiseHighestNight()
    {
        if (HighestNight >= _currentNight) return;
        Settings.SetInt(HIGHEST_NIGHT_PREF_KEY, _currentNight);
        Settings.Save();
    }

    /// <summary>Back to the starting night (at least 1) in both stored keys; raises onNightChanged even when unchanged.</summary>
    public void ResetNightProgress()
    {
        int night = Math.Max(1, startingNight);
        _currentNight = night;
        Settings.SetInt(NIGHT_PREF_KEY, night);
        Settings.SetInt(HIGHEST_NIGHT_PREF_KEY, night);
        Settings.Save();
        Raise(onNightChanged, night, "onNightChanged");
        UpdateConditionalObjects();
        CheckNightlyItems();
        UpdateCornerLabel();
        DebugLog(Log.Format($"NightSystem: Progress reset to Night {night}"));
    }

    // ---- objects shown by night ----

    /// <summary>Shows each nightly item exactly on its nights.</summary>
    public void CheckNightlyItems()
    {
        if (nightlyItems is null) return;
        int night = _currentNight;
        for (int i = 0; i < nightlyItems.Count; i++)
        {
            var item = nightlyItems[i];
            if (item is null || item.target == null) continue;
            bool active = night >= item.activateOnNight
                && (item.deactivateOnNight == 0 || night < item.deactivateOnNight)
                && !item.nightsToDeactivate.Contains(night);
            item.target.SetActive(active);
        }
    }

    /// <summary>Shows the object only on nights <paramref name="minNight"/> to <paramref name="maxNight"/>; applied at once.</summary>
    public void RegisterNightConditional(SceneObject? target, int minNight, int maxNight)
    {
        if (target == null) return;
        var entry = new NightConditionalEntry { target = target, minNight = minNight, maxNight = maxNight, exactNight = false };
        _conditionalObjects.Add(entry);
        Apply(entry);
    }

    /// <summary>Shows the object only on night <paramref name="exactNight"/>; applied at once.</summary>
    public void RegisterNightConditional(SceneObject? target, int exactNight)
    {
        if (target == null) return;
        var entry = new NightConditionalEntry { target = target, minNight = exactNight, maxNight = exactNight, exactNight = true };
        _conditionalObjects.Add(entry);
        Apply(entry);
    }

    public void UnregisterNightConditional(SceneObject? target)
    {
        for (int i = _conditionalObjects.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_conditionalObjects[i].target, target)) _conditionalObjects.RemoveAt(i);
    }

    /// <summary>Re-applies the registered objects; entries whose object is gone are dropped.</summary>
    public void UpdateConditionalObjects()
    {
        for (int i = _conditionalObjects.Count - 1; i >= 0; i--)
        {
            var entry = _conditionalObjects[i];
            if (entry.target == null) { _conditionalObjects.RemoveAt(i); continue; }
            Apply(entry);
        }
    }

    private void Apply(in NightConditionalEntry entry)
    {
        bool active = entry.exactNight
            ? _currentNight == entry.minNight
            : _currentNight >= entry.minNight && _currentNight <= entry.maxNight;
        entry.target!.SetActive(active);
    }

    // Objects that hid themselves before this system existed never heard of it; bring them in.
    private void ConnectNightConditionals()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        foreach (var c in engine.Scenes.FindAll<NightConditionalActivation>(includeInactive: true)) c.ListenTo(this);
    }

    // ---- HUD ----

    private bool HasCornerLabel => phaseCornerLabel != null;

    private void SetClockText(string text)
    {
        if (timeDisplayText != null) timeDisplayText.Text = text;
    }

    private void SetCornerText(string text)
    {
        if (phaseCornerLabel != null) phaseCornerLabel.Text = text;
    }
}
