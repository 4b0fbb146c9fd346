namespace Lantern;

/// <summary>Lets the pointer reach its canvas's graphics (and lets them block what lies behind).</summary>
public sealed class UiRaycaster : Behaviour
{
}
