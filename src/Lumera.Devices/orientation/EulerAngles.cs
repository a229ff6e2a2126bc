using System.Numerics;

/// <summary>Rotations as Euler angles in degrees: (x, y, z) turns z about the z axis, then x about the x axis, then y about the y axis.</summary>
public static class EulerAngles
{
    public static Quaternion ToRotation(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(radians(y), radians(x), radians(z));

    public static Quaternion ToRotation(Vector3 degrees) => ToRotation(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The angles of <paramref name="rotation"/>, each in [0, 360).</summary>
    public static Vector3 Of(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var x = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(forward.Y) < 0.99999f)
        {
            y = MathF.Atan2(forward.X, forward.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: the roll folds into the yaw.
            y = MathF.Atan2(-right.Z, right.X);
            z = 0;
        }
        return new Vector3(Wrap(degrees(x)), Wrap(degrees(y)), Wrap(degrees(z)));
    }

    /// <summary>The yaw (the angle about y) of <paramref name="rotation"/>, in [0, 360).</summary>
    public static float Yaw(Quaternion rotation) => Of(rotation).Y;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var wrapped = degrees - MathF.Floor(degrees / 360f) * 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }

    /// <summary>An angle in degrees brought into [−180, 180).</summary>
    public static float Signed(float degrees) => Wrap(degrees + 180f) - 180f;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Between(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return degrees(2f * MathF.Acos(dot));
    }

    private static float radians(float degrees) => degrees * MathF.PI / 180f;

    private static float degrees(float radians) => radians * 180f / MathF.PI;
}
