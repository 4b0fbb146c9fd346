/*
 * Builds, shows, updates and hides the loading view that outlives a scene change.
 * ShowPersistentOverlay asks EnsureOverlay for a view that suits the request; one that already
 * suits is kept, otherwise Rebuild destroys it and clones the prototype or generates a plain view.
 * Both ways leave the new objects inactive and their parts in shared fields, which UpdateOverlay
 * writes as progress moves. Hiding only deactivates the objects, so a later load can use them
 * again.
 */
using System.Numerics;
using Lantern;

namespace HollowHours;

public sealed partial class SceneLoadingService
{
    public const string GeneratedOverlayName = "[SceneLoadingOverlay]";
    public const string OverlayHostName = "[SceneLoadingOverlayHost]";

    /// <summary>
    /// The object kept across scenes and destroyed on a rebuild. It is also the visible root,
    /// except when a prototype without a canvas was cloned: then this is the host canvas and the
    /// visible root is the clone under it.
    /// </summary>
    private SceneObject? _persistentOverlayRoot;
    private SceneObject? _persistentOverlayVisibleRoot;
    private Image? _persistentOverlayFill;
    private Slider? _persistentOverlayProgressBar;
    private TextLabel? _persistentOverlayPercentageRichText;
    private Text? _persistentOverlayPercentageText;
    private SceneObject? _persistentOverlayPrototypeSource;
    private bool _persistentOverlayIsGenerated;
    /// <summary>
    /// Rebuild does not clear this, so later generated overlays share the one sprite.
    /// </summary>
    private Sprite? _runtimeWhiteSprite;

    /// <summary>The overlay that survives scene changes, if one was built.</summary>
    public SceneObject? PersistentOverlayRoot => _persistentOverlayRoot != null ? _persistentOverlayRoot : null;
    public SceneObject? PersistentOverlayVisibleRoot => _persistentOverlayVisibleRoot != null ? _persistentOverlayVisibleRoot : null;
    public bool PersistentOverlayIsGenerated => _persistentOverlayIsGenerated;

    private void ShowPersistentOverlay(LoadRequest request)
    {
        // Must come first, since a rebuild replaces both roots and leaves them inactive.
        EnsureOverlay(request);
        if (_persistentOverlayRoot != null) _persistentOverlayRoot.SetActive(true);
        if (_persistentOverlayVisibleRoot != null) _persistentOverlayVisibleRoot.SetActive(true);
    }

    private void HidePersistentOverlay()
    {
        if (_persistentOverlayVisibleRoot != null) _persistentOverlayVisibleRoot.SetActive(false);
        if (_persistentOverlayRoot != null && !ReferenceEquals(_persistentOverlayRoot, _persistentOverlayVisibleRoot)) _persistentOverlayRoot.SetActive(false);
    }

    private void EnsureOverlay(LoadRequest request)
    {
        // Turns whatever the != test counts as null into a plain null, so the "is null" checks
        // here and in Rebuild agree with it.
        var prototype = request.PersistentOverlayPrototype != null ? request.PersistentOverlayPrototype : null;
        if (prototype is null)
        {
            // A generated overlay takes nothing from the request, so an existing one suits any
            // load without a prototype.
            if (_persistentOverlayRoot != null && _persistentOverlayIsGenerated) return;
            Rebuild(null);
            return;
        }
        // Compared by reference: a second load with the same prototype reuses the clone, while
        // another prototype, or a generated overlay now in place, leads to a rebuild.
        if (_persistentOverlayRoot != null && !_persistentOverlayIsGenerated && ReferenceEquals(_persistentOverlayPrototypeSource, prototype)) return;
        Rebuild(prototype);
    }

    private void Rebuild(SceneObject? prototype)
    {
        if (_persistentOverlayRoot != null) DestroyImmediate(_persistentOverlayRoot);
        // The part fields go along with the roots because neither builder sets them all; a label
        // left over from the old overlay would otherwise still be written by UpdateOverlay.
        _persistentOverlayRoot = null;
        _persistentOverlayVisibleRoot = null;
        _persistentOverlayFill = null;
        _persistentOverlayProgressBar = null;
        _persistentOverlayPercentageRichText = null;
        _persistentOverlayPercentageText = null;
        _persistentOverlayPrototypeSource = null;
        _persistentOverlayIsGenerated = false;
        if (prototype is null) GenerateOverlay();
        else CloneOverlay(prototype);
    }

    private void CloneOverlay(SceneObject prototype)
    {
        // A prototype that brings a canvas can stand as its own root; one without is parented to a
        // host canvas.
        if (prototype.GetComponentInChildren<Canvas>(true) != null)
        {
            var clone = Instantiate(prototype);
            clone.Name = prototype.Name;
            clone.KeepAcrossScenes();
            _persistentOverlayRoot = clone;
            _persistentOverlayVisibleRoot = clone;
        }
        else
        {
            var host = OverlayCanvas(OverlayHostName);
            var clone = Instantiate(prototype, host.Transform);
            clone.Name = prototype.Name;
            var rt = clone.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.StretchToParent();
                rt.OffsetMin = Vector2.Zero;
                rt.OffsetMax = Vector2.Zero;
            }
            _persistentOverlayRoot = host;
            _persistentOverlayVisibleRoot = clone;
        }
        _persistentOverlayPrototypeSource = prototype;
        _persistentOverlayIsGenerated = false;
        BindParts(_persistentOverlayVisibleRoot);
        if (_persistentOverlayRoot != null) _persistentOverlayRoot.SetActive(false);
        if (_persistentOverlayVisibleRoot != null && !ReferenceEquals(_persistentOverlayVisibleRoot, _persistentOverlayRoot)) _persistentOverlayVisibleRoot.SetActive(false);
    }

    private void BindParts(SceneObject visible)
    {
        var bindings = visible.GetComponentInChildren<SceneLoadingOverlayBindings>(true);
        // A bound part wins over a search. The search also serves a bindings component whose field
        // is still unset.
        _persistentOverlayProgressBar = bindings != null && bindings.ProgressBar != null ? bindings.ProgressBar : visible.GetComponentInChildren<Slider>(true);
        _persistentOverlayFill = bindings != null && bindings.ProgressFillImage != null ? bindings.ProgressFillImage : SceneLoadingOverlayBindings.FirstFilledImage(visible);
        _persistentOverlayPercentageRichText = bindings != null && bindings.PercentageText != null ? bindings.PercentageText : visible.GetComponentInChildren<TextLabel>(true);
        // An explicitly bound plain text is used even beside a TextLabel, and both then show the
        // percentage; the search for one runs only when there is no TextLabel.
        if (bindings != null && bindings.LegacyPercentageText != null) _persistentOverlayPercentageText = bindings.LegacyPercentageText;
        else if (_persistentOverlayPercentageRichText == null) _persistentOverlayPercentageText = visible.GetComponentInChildren<Text>(true);
    }

    private static SceneObject OverlayCanvas(string name)
    {
        // The highest sorting order keeps the overlay above canvases sorted lower.
        var canvas = Ui.CreateCanvas(name, Canvas.MaxSortingOrder);
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        canvas.SceneObject.KeepAcrossScenes();
        return canvas.SceneObject;
    }

    private Sprite WhiteSprite()
    {
        if (_runtimeWhiteSprite is not null) return _runtimeWhiteSprite;
        // One white pixel is enough, as each image supplies its own size and tint.
        var texture = new Texture2D(1, 1, mipChain: false) { Name = "LoadingOverlayWhite" };
        texture.SetPixel(0, 0, Color.White);
        texture.Apply();
        _runtimeWhiteSprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        return _runtimeWhiteSprite;
    }

    private void GenerateOverlay()
    {
        var root = OverlayCanvas(GeneratedOverlayName);
        var white = WhiteSprite();

        Ui.CreateImage("Background", root.Transform, new Color(0, 0, 0, 1), white);

        var frame = Ui.CreateImage("ProgressFrame", root.Transform, new Color(1, 1, 1, 0.15f), white);
        // Anchors are fractions of the parent: 0.15 to 0.85 across and 0.12 to 0.16 in height,
        // about 1344 by 43 units on a 1920 by 1080 canvas.
        frame.RectTransform!.SetAnchors(new Vector2(0.15f, 0.12f), new Vector2(0.85f, 0.16f));

        var fill = Ui.CreateImage("ProgressFill", frame.Transform, new Color(0.87f, 0.87f, 0.87f, 1), white);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        // Starts empty to agree with the "0%" label until the first update.
        fill.FillAmount = 0f;

        var label = Ui.CreateText("LoadingLabel", root.Transform, "Loading", 52, TextAnchor.MiddleCenter, Color.White);
        label.RectTransform!.SetAnchors(new Vector2(0.25f, 0.52f), new Vector2(0.75f, 0.62f));

        var percent = Ui.CreateText("LoadingPercent", root.Transform, "0%", 44, TextAnchor.MiddleCenter, Color.White);
        percent.RectTransform!.SetAnchors(new Vector2(0.25f, 0.19f), new Vector2(0.75f, 0.26f));

        _persistentOverlayRoot = root;
        _persistentOverlayVisibleRoot = root;
        _persistentOverlayFill = fill;
        // The slider and TextLabel fields stay null from Rebuild, so UpdateOverlay skips them
        // here.
        _persistentOverlayPercentageText = percent;
        _persistentOverlayIsGenerated = true;
        root.SetActive(false);
    }

    private void UpdateOverlay(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        // Progress is mapped onto the slider's own range: with limits 0 and 100, a p of 0.25 gives
        // 25.
        if (_persistentOverlayProgressBar != null)
            _persistentOverlayProgressBar.Value = _persistentOverlayProgressBar.MinValue + p * (_persistentOverlayProgressBar.MaxValue - _persistentOverlayProgressBar.MinValue);
        if (_persistentOverlayFill != null) _persistentOverlayFill.FillAmount = p;
        string text = PercentText(p);
        if (_persistentOverlayPercentageRichText != null) _persistentOverlayPercentageRichText.Text = text;
        if (_persistentOverlayPercentageText != null) _persistentOverlayPercentageText.Text = text;
    }
}
