using System.Numerics;

namespace HollowHours;

/// <summary>One timed pose of a camera path: seconds from its start, local position and rotation.</summary>
[Serializable]
public class CameraFrame
{
    /// <summary>Seconds from the start of the path.</summary>
    public float time;
    /// <summary>Local position x, y, z relative to the importer's parent.</summary>
    public float[] pos = new float[3];
    /// <summary>Local rotation as a quaternion x, y, z, w (normalised when read from a file).</summary>
    public float[] rot = { 0, 0, 0, 1 };

    public Vector3 Position => new(pos[0], pos[1], pos[2]);
    public Quaternion Rotation => new(rot[0], rot[1], rot[2], rot[3]);
}
