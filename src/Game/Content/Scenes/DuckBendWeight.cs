using Lantern;

namespace HollowHours.Content;

/// <summary>The chain IK's weight follows the duck factor, so standing the clips alone pose the figure.</summary>
public sealed class DuckBendWeight : Behaviour
{
    public EnemyIKDucker? ducker;
    public ChainIKConstraint? constraint;

    protected override void LateUpdate()
    {
        if (ducker != null && constraint != null) constraint.Weight = ducker.CurrentDuckFactor;
    }
}
