using System.Collections;
using Lantern;

namespace HollowHours;

/// <summary>
/// A popup that shows one localized phrase whole, then types further phrases one after another, and
/// reports when it is done. Typing runs on scaled time; a speed of 0 or less shows each phrase at once.
/// </summary>
public sealed class TypewriterPopup : Behaviour
{
    public TextGraphic? displayText;
    public PopupAnimator? popupAnimator;
    public string initialTerm = "";
    public string[]? subsequentTerms;
    /// <summary>Characters per second; 0 or less is instant.</summary>
    public float typewriterSpeed = 40f;
    public float initialPhraseDuration = 1.5f;
    public float[]? subsequentPhraseDurations;
    public float defaultPauseBetweenPhrases = 1.5f;
    public AudioClip? typewriterSFX;
    public AudioSource? sfxSource;
    public float tickVolume = 0.3f;
    /// <summary>A tick on every n-th character that is not white space; 0 never ticks.</summary>
    public int tickEveryNChars = 1;
    public EventList OnSequenceComplete = new();

    [NonSerialized] private Routine? _sequence;
    [NonSerialized] private bool _sequenceFinished;

    public bool IsSequenceFinished => _sequenceFinished;

    public Routine ShowSequence()
    {
        _sequenceFinished = false;
        var routine = StartRoutine(SequenceRoutine());
        if (!_sequenceFinished) _sequence = routine;
        return routine;
    }

    public Routine? HidePopup()
    {
        StopSequence();
        if (popupAnimator != null) return popupAnimator.AnimateOut();
        SceneObject.SetActive(false);
        return null;
    }

    public void HideImmediate()
    {
        StopSequence();
        if (displayText != null) displayText.Text = "";
        if (popupAnimator != null) popupAnimator.HideImmediate();
        else SceneObject.SetActive(false);
    }

    private void StopSequence()
    {
        if (_sequence != null) StopRoutine(_sequence);
        _sequence = null;
    }

    private IEnumerator SequenceRoutine()
    {
        if (popupAnimator != null) yield return popupAnimator.AnimateIn();
        else SceneObject.SetActive(true);

        if (displayText != null) displayText.Text = Localized(initialTerm);
        var terms = subsequentTerms;
        if (terms is { Length: > 0 })
        {
            yield return Wait.Seconds(initialPhraseDuration);
            for (int i = 0; i < terms.Length; i++)
            {
                yield return Type(Localized(terms[i]));
                if (i == terms.Length - 1) break;
                float pause = subsequentPhraseDurations is { } d && i < d.Length ? d[i] : defaultPauseBetweenPhrases;
                yield return Wait.Seconds(pause);
            }
        }
        _sequenceFinished = true;
        _sequence = null;
        OnSequenceComplete.Invoke();
    }

    /// <summary>Whether typing character <paramref name="shown"/> (1-based) of <paramref name="text"/> ticks.</summary>
    public static bool TicksAt(string text, int shown, int everyN)
        => shown > 0 && everyN > 0 && shown % everyN == 0 && !char.IsWhiteSpace(text[shown - 1]);

    // Characters are revealed by the time typed so far, so a frame longer than a character's delay
    // shows several at once and n characters take n / speed seconds whatever the frame rate.
    private IEnumerator Type(string text)
    {
        var label = displayText;
        if (label == null) yield break;
        label.Text = "";
        if (!(typewriterSpeed > 0f)) { label.Text = text; yield break; }
        int shown = 0;
        float elapsed = 0f;
        while (true)
        {
            int due = Math.Min(text.Length, (int)(elapsed * typewriterSpeed + 1e-3f));
            if (due > shown)
            {
                bool tick = false;
                for (int i = shown + 1; i <= due; i++) tick |= TicksAt(text, i, tickEveryNChars);
                shown = due;
                label.Text = text.Substring(0, shown);
                if (tick && sfxSource != null && typewriterSFX is not null) sfxSource.PlayOneShot(typewriterSFX, tickVolume);
            }
            if (shown >= text.Length) yield break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    private string Localized(string? term)
    {
        if (string.IsNullOrEmpty(term)) return "";
        var localization = Localization.Current;
        string text = localization is null ? "" : localization.GetTranslation(term);
        if (!string.IsNullOrEmpty(text)) return text;
        Log.Warning($"TypewriterPopup: term '{term}' is missing from the localization tables.", this);
        return "[Missing: " + term + "]";
    }
}
