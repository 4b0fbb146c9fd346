namespace Lantern;

/// <summary>How an immediate-mode GUI element looks.</summary>
public sealed class GuiStyle
{
    public float FontSize = 14f;
    public bool Bold;
    public Color TextColor = Color.White;
    public bool RichText = true;
    public bool WordWrap = true;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Drawn stretched behind the element, tinted by <see cref="BackgroundColor"/>.</summary>
    public Texture2D? Background;
    /// <summary>The fill behind the element (the tint of <see cref="Background"/> when there is one).</summary>
    public Color BackgroundColor = Color.Clear;
    /// <summary>Space between the element's edges and its text or its laid-out contents.</summary>
    public RectOffset Padding;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();

    public static GuiStyle DefaultLabel { get; } = new();
    public static GuiStyle DefaultBox { get; } = new() { BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.75f), Padding = new RectOffset(4, 4, 4, 4), Alignment = TextAnchor.UpperCenter };
    public static GuiStyle DefaultButton { get; } = new() { BackgroundColor = new Color(0.25f, 0.25f, 0.25f, 0.9f), Padding = new RectOffset(4, 4, 2, 2), Alignment = TextAnchor.MiddleCenter };
}
