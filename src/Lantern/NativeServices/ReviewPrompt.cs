namespace Lantern.NativeServices;

/// <summary>The store review prompt on screen: first the confirmation question, then the rating step.</summary>
public sealed class ReviewPrompt
{
    internal ReviewPrompt(bool withConfirmation) { WithConfirmation = withConfirmation; Step = withConfirmation ? ReviewStep.Confirm : ReviewStep.Rate; }

    public enum ReviewStep { Confirm, Rate, Closed }

    public bool WithConfirmation { get; }
    public ReviewStep Step { get; internal set; }
    /// <summary>Stars chosen in the rating step, 0 when none.</summary>
    public int Stars { get; internal set; }
}
