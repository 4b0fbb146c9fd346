/*
 * Settles the references of an overlay prototype when it wakes: a part set beforehand is kept, and
 * Awake searches for the others, inactive children included. The loading service reads the results
 * through the getters and does its own search for a part that is still null.
 */
using Lantern;

namespace HollowHours;

/// <summary>Names the parts of a loading-overlay prototype; unset parts are found under its object.</summary>
public sealed class SceneLoadingOverlayBindings : Behaviour
{
    public SceneObject? root;
    public Slider? progressBar;
    public Image? progressFillImage;
    public TextLabel? percentageText;
    public Text? legacyPercentageText;

    public SceneObject Root => root != null ? root : SceneObject;
    public Slider? ProgressBar => progressBar;
    public Image? ProgressFillImage => progressFillImage;
    public TextLabel? PercentageText => percentageText;
    public Text? LegacyPercentageText => legacyPercentageText;

    protected override void Awake()
    {
        if (root == null) root = SceneObject;
        if (progressBar == null) progressBar = SceneObject.GetComponentInChildren<Slider>(true);
        if (progressFillImage == null) progressFillImage = FirstFilledImage(SceneObject);
        if (percentageText == null) percentageText = SceneObject.GetComponentInChildren<TextLabel>(true);
        // Depends on the search just before it: the plain text is a substitute, sought only when
        // no TextLabel was set or found.
        if (legacyPercentageText == null && percentageText == null) legacyPercentageText = SceneObject.GetComponentInChildren<Text>(true);
    }

    internal static Image? FirstFilledImage(SceneObject under)
    {
        // A fill amount needs a Filled image, so frames and backgrounds are passed over; the first
        // match wins.
        foreach (var image in under.GetComponentsInChildren<Image>(true))
            if (image.Type == ImageType.Filled) return image;
        return null;
    }
}
