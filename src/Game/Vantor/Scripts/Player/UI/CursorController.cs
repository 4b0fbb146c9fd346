using System.Numerics;
using Lantern;

namespace Vantor.UI;

/// <summary>
/// The crosshair: a small grey dot while nothing is aimed at; aiming at something swaps in the picture of
/// the style named for it and eases the scale and tint toward the style's (or the interact defaults).
/// </summary>
public sealed class CursorController : Behaviour
{
    public Image? CursorImage;
    public Sprite? DefaultCursorSprite;
    public Vector2 DefaultSize = new(0.5f, 0.5f);
    public Vector2 InteractSize = new(1f, 1f);
    public Color DefaultColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color InteractColor = new(1f, 1f, 1f, 1f);
    /// <summary>Rate of the scale and tint easing, per second.</summary>
    public float TransitionSpeed = 10f;
    /// <summary>The styles by name; the first entry of a name wins.</summary>
    public List<CursorType> CursorTypes = new();

    private bool isInteractable;
    private RectTransform? cursorRect;
    private readonly Dictionary<string, CursorType> cursorTypeDictionary = new(StringComparer.Ordinal);
    private bool dictionaryBuilt;
    private CursorType? currentCursorType;
    private Sprite? targetSprite;

    /// <summary>Whether a style (or the interact look) is showing rather than the default dot.</summary>
    public bool IsInteractable => isInteractable;

    protected override void Start()
    {
        BuildDictionary();
        if (CursorImage == null) return;
        cursorRect = CursorImage.RectTransform;
        CursorImage.Color = DefaultColor;
        if (DefaultCursorSprite != null) CursorImage.Sprite = DefaultCursorSprite;
        CursorImage.Transform.LocalScale = new Vector3(DefaultSize.X, DefaultSize.Y, 1f);
    }

    private void BuildDictionary()
    {
        if (dictionaryBuilt) return;
        dictionaryBuilt = true;
        foreach (var type in CursorTypes)
        {
            if (type == null || string.IsNullOrEmpty(type.TypeName) || cursorTypeDictionary.ContainsKey(type.TypeName)) continue;
            cursorTypeDictionary.Add(type.TypeName, type);
        }
    }

    /// <summary>Shows the named style; an empty name resets to the default, an unknown one shows the default picture at the interact look.</summary>
    public void SetCursorType(string? name)
    {
        if (string.IsNullOrEmpty(name)) { ResetToDefault(); return; }
        BuildDictionary();
        isInteractable = true;
        if (cursorTypeDictionary.TryGetValue(name, out var type))
        {
            currentCursorType = type;
            targetSprite = type.CursorSprite;
        }
        else
        {
            currentCursorType = null;
            targetSprite = DefaultCursorSprite;
        }
    }

    public void SetInteractable(bool interactable)
    {
        isInteractable = interactable;
        if (!interactable) ResetToDefault();
    }

    public void ResetToDefault()
    {
        currentCursorType = null;
        targetSprite = DefaultCursorSprite;
        isInteractable = false;
    }

    /// <summary>The current style's name, or null when none is showing.</summary>
    public string? GetCurrentCursorTypeName() => currentCursorType?.TypeName;

    protected override void Update()
    {
        if (CursorImage == null || cursorRect == null) return;
        Vector2 size;
        Color color;
        if (!isInteractable) { size = DefaultSize; color = DefaultColor; }
        else if (currentCursorType == null) { size = InteractSize; color = InteractColor; }
        else
        {
            size = Approximately(currentCursorType.SizeOverride, Vector2.Zero) ? InteractSize : currentCursorType.SizeOverride;
            color = Approximately(currentCursorType.ColorOverride, Color.White) ? InteractColor : currentCursorType.ColorOverride;
        }
        float t = MathUtil.Clamp01(Time.DeltaTime * TransitionSpeed);
        var scale = CursorImage.Transform.LocalScale;
        CursorImage.Transform.LocalScale = Vector3.Lerp(scale, new Vector3(size.X, size.Y, 1f), t);
        CursorImage.Color = Color.Lerp(CursorImage.Color, color, t);
        if (targetSprite != null && !ReferenceEquals(CursorImage.Sprite, targetSprite)) CursorImage.Sprite = targetSprite;
    }

    private static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    private static bool Approximately(Color a, Color b) => Vector4.DistanceSquared(a.ToVector4(), b.ToVector4()) < 1e-10f;
}
