/*
 * Checks whether a lamp can see a renderer's bounds past the colliders in a physics scene, and how
 * long such an answer is kept. Rooms builds the scene, the lamp and one LightReach whose kept
 * answers last for the whole test. Colliders are added or switched off first, then frames are
 * stepped, and only then is the question asked.
 */
using System.Numerics;
using Lantern;
using Lantern.Tests.Physics;

namespace Lantern.Tests.Rendering;

public class LightReachTests
{
    // Two rooms side by side, split by a wall at x = 0 with a doorway from z = 2 to z = 3; a lamp at (-2, 2, 0).
    private sealed class Rooms : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly Light Lamp;
        public readonly LightReach Reach = new();

        public Rooms()
        {
            // Centre z = -1.5 with depth 7 covers z from -5 to 2, and the north wall at 4 with
            // depth 2 covers 3 to 5, which leaves the doorway between them.
            PhysicsScene.Box("Wall South", new Vector3(0, 1.5f, -1.5f), new Vector3(0.2f, 3, 7));
            PhysicsScene.Box("Wall North", new Vector3(0, 1.5f, 4f), new Vector3(0.2f, 3, 2));
            var lamp = new SceneObject("Lamp");
            lamp.Transform.Position = new Vector3(-2, 2, 0);
            Lamp = lamp.AddComponent<Light>();
            Lamp.Type = LightType.Point;
            Scene.Frames(2);
        }

        /// <summary>
        /// With solid false the object has a renderer but no collider, so no ray can hit it and its
        /// extent comes only from the size handed to Reaches.
        /// </summary>
        public MeshRenderer Thing(Vector3 at, Vector3 size, bool solid = true)
        {
            var o = new SceneObject("Thing");
            o.Transform.Position = at;
            if (solid) o.AddComponent<BoxCollider>().Size = size;
            return o.AddComponent<MeshRenderer>();
        }

        public bool Reaches(MeshRenderer r, Vector3 size) => Reach.Reaches(Lamp, r, new Bounds(r.Transform.Position, size), Lantern.Physics.DefaultRaycastLayers);

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// The sight line from the lamp to (2, 0.5, 5) crosses x = 0 at z = 2.5, inside the doorway.
    /// The line to (2, 0.5, -1) crosses at z = -0.5, where the south wall stands.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0.5f, 1f, true)]     // a chair in the lamp's room
    [InlineData(2f, 0.5f, -1f, false)]    // a chair behind the wall
    [InlineData(2f, 0.5f, 5f, true)]      // in the next room, seen through the doorway
    public void A_lamp_reaches_what_it_can_see(float x, float y, float z, bool reaches)
    {
        using var rooms = new Rooms();
        var size = new Vector3(0.5f, 1f, 0.5f);
        var r = rooms.Thing(new Vector3(x, y, z), size);
        rooms.Scene.Frames(1);
        Assert.Equal(reaches, rooms.Reaches(r, size));
    }

    [Fact]
    public void The_wall_itself_is_reached_and_a_moved_thing_is_asked_again()
    {
        using var rooms = new Rooms();
        var wall = rooms.Scene.Host.Scenes.Find("Wall South")!.AddComponent<MeshRenderer>();
        // Here the target is also the only thing in the way: a hit on the wall's own collider must
        // not count as hiding it.
        Assert.True(rooms.Reach.Reaches(rooms.Lamp, wall, new Bounds(wall.Transform.Position, new Vector3(0.2f, 3, 7)), Lantern.Physics.DefaultRaycastLayers));

        var size = new Vector3(0.5f, 1f, 0.5f);
        var chair = rooms.Thing(new Vector3(2f, 0.5f, -1f), size, solid: false);
        rooms.Scene.Frames(1);
        Assert.False(rooms.Reaches(chair, size));
        chair.Transform.Position = new Vector3(-3f, 0.5f, 1f);
        // No frame is stepped after the move, so the changed bounds alone must cause a new answer.
        Assert.True(rooms.Reaches(chair, size));
        // One entry for the wall and one for the chair: asking again after the move replaces the
        // chair's answer and adds none.
        Assert.Equal(2, rooms.Reach.Count);
    }

    [Fact]
    public void A_wall_taken_away_lets_the_light_through_once_the_answer_is_asked_again()
    {
        using var rooms = new Rooms();
        var size = new Vector3(0.5f, 1f, 0.5f);
        var chair = rooms.Thing(new Vector3(2f, 0.5f, -1f), size, solid: false);
        rooms.Scene.Frames(1);
        // The frame number is passed by hand, so the age of an answer can be set without stepping
        // the scene that often.
        bool Ask(long frame) => rooms.Reach.Reaches(rooms.Lamp, chair, new Bounds(chair.Transform.Position, size), Lantern.Physics.DefaultRaycastLayers, frame);
        Assert.False(Ask(1));
        rooms.Scene.Host.Scenes.Find("Wall South")!.SetActive(false);   // a door swung open
        rooms.Scene.Frames(1);
        Assert.False(Ask(2));                                            // the kept answer, for now
        // This is 2 × RecheckFrames + 1 frames after the first answer, well past the recheck
        // interval, so the kept answer may no longer be used.
        Assert.True(Ask(2 + 2 * LightReach.RecheckFrames));
    }
}
