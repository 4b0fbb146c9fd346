namespace Lantern;

/// <summary>
/// A button: holds a virtual button while pressed, so readers see it pressed, held and released as with a
/// key. Several controls may hold the same button.
/// </summary>
public sealed class OnScreenButton : OnScreenControl
{
    public string ButtonName { get; set; } = "Jump";

    protected override void PointerDown(System.Numerics.Vector2 position)
        => Engine.Require().Input.SetVirtualButtonHeld(ButtonName, true);

    protected override void PointerUp()
        => Engine.Require().Input.SetVirtualButtonHeld(ButtonName, false);
}
