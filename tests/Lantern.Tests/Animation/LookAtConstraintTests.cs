using System.Numerics;
using Lantern;

namespace Lantern.Tests.Animation;

public sealed class LookAtConstraintTests : IDisposable
{
    private readonly FigureFixture _f = new();
    private readonly LookAtConstraint _look;

    public LookAtConstraintTests()
    {
        _look = _f.Root.AddComponent<LookAtConstraint>();
        _look.Bone = _f.Head;
        _look.MaxYaw = 60f;
        _look.MaxPitch = 30f;
        _look.TurnSpeed = 0f;
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(2f, 1.6f, 2f, 45f, 0f)]      // within the limits: straight at it
    [InlineData(3f, 1.6f, 0.1f, 60f, 0f)]    // far to the side: held at the yaw limit
    [InlineData(-3f, 1.6f, -1f, -60f, 0f)]   // behind on the left
    [InlineData(0f, 5f, 1f, 0f, 30f)]        // high above: held at the pitch limit
    [InlineData(0f, 0.6f, 1f, 0f, -45f)]     // low: limit below too (clamped to -30)
    public void The_head_turns_toward_the_target_within_its_limits(float x, float y, float z, float yaw, float pitch)
    {
        _look.TargetPosition = new Vector3(x, y, z);
        _f.Steps(1);
        var turn = _look.CurrentTurn;
        Assert.Equal(yaw, turn.X, 0);
        Assert.Equal(Math.Clamp(pitch, -30f, 30f), turn.Y, 0);
        if (MathF.Abs(yaw) < 59f && MathF.Abs(pitch) < 29f)
        {
            var toTarget = Vector3.Normalize(new Vector3(x, y, z) - _f.Head.Position);
            Assert.True(Vector3.Dot(_f.Head.Forward, toTarget) > 0.999f);
        }
    }

    [Fact]
    public void The_turn_rides_on_the_animated_pose_and_switching_off_hands_the_head_back()
    {
        // A clip turns the spine 90° to the right; the target straight ahead of the figure is then 90° to the head's left.
        _f.Player.Play(_f.Turn);
        _look.TargetPosition = new Vector3(0f, 1.6f, 5f);
        _f.Steps(3);
        Assert.Equal(-60f, _look.CurrentTurn.X, 0);
        Assert.Equal(-60f, FigureFixture.Yaw(_f.Head), 0);   // a bone no clip poses does not wind up frame after frame
        _look.Enabled = false;
        _f.Steps(1);
        Assert.Equal(0f, FigureFixture.Yaw(_f.Head), 1);
    }

    [Fact]
    public void The_turn_eases_at_its_turn_speed()
    {
        _look.TurnSpeed = 100f;
        _look.TargetPosition = new Vector3(5f, 1.6f, 0.01f);
        _f.Steps(30);
        Assert.Equal(30f, _look.CurrentTurn.X, 0);
        _f.Steps(40);
        Assert.Equal(60f, _look.CurrentTurn.X, 0);
    }
}
