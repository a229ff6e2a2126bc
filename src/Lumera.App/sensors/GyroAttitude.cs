using System.Numerics;

/// <summary>Turns the gyroscope's attitude (right-handed, z up) into a rotation of the scene (left-handed, y up).</summary>
public static class GyroAttitude
{
    /// <summary>Euler (90, 0, 90).</summary>
    public static readonly Quaternion gyroRotationOffset = new(0.5f, -0.5f, 0.5f, 0.5f);

    public static Quaternion GyroToWorld(Quaternion q) => gyroRotationOffset * new Quaternion(q.X, q.Y, -q.Z, -q.W);
}
