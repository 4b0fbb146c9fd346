namespace Lantern;

public sealed partial class PhysicsWorld
{
    private Rigidbody? _queryExcluded;

    /// <summary>Until the returned scope is disposed, queries skip the colliders of <paramref name="body"/>; null skips nothing.</summary>
    public QueryExclusion ExcludeFromQueries(Rigidbody? body)
    {
        var scope = new QueryExclusion(this, _queryExcluded);
        _queryExcluded = body;
        return scope;
    }

    internal void RestoreQueryExclusion(Rigidbody? previous) => _queryExcluded = previous;

    private bool QueryExcluded(Collider c)
        => _queryExcluded is not null && c.Link is not null && ReferenceEquals(c.Link.Rigidbody, _queryExcluded);
}

/// <summary>A body left out of queries until this is disposed (use it in a <c>using</c>); scopes nest.</summary>
public readonly struct QueryExclusion : IDisposable
{
    private readonly PhysicsWorld? _world;
    private readonly Rigidbody? _previous;

    internal QueryExclusion(PhysicsWorld world, Rigidbody? previous)
    {
        _world = world;
        _previous = previous;
    }

    public void Dispose() => _world?.RestoreQueryExclusion(_previous);
}
