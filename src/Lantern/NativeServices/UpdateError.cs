namespace Lantern.NativeServices;

/// <summary>A failed update request, with the platform's description.</summary>
public sealed record UpdateError(UpdateErrorKind Kind, string Description);
