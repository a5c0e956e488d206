/*
 * Extension methods that change a transform's world position, local position, local scale, world
 * angles or local angles in one call. Set methods replace values and Add methods add to what the
 * transform holds now. The single-axis forms read the whole vector, change one component and
 * assign the vector back, while the three-value Set forms assign without reading first. Nothing is
 * stored here and no value is checked or clamped, so each call depends only on the transform and
 * its arguments.
 */
namespace TunnelSwing.Game;

/// <summary>Set or add one or all components of a transform's position, scale or rotation.</summary>
public static class TransformExtension
{
    // World position.
    public static void SetPosition(this Transform t, float x, float y, float z) => t.position = new Vector3(x, y, z);
    /// <summary>
    /// The vector is a struct, so v is a local copy: changing v.X moves nothing until the last
    /// assignment writes it back with Y and Z as they were read.
    /// </summary>
    public static void SetPositionX(this Transform t, float x) { var v = t.position; v.X = x; t.position = v; }
    public static void SetPositionY(this Transform t, float y) { var v = t.position; v.Y = y; t.position = v; }
    public static void SetPositionZ(this Transform t, float z) { var v = t.position; v.Z = z; t.position = v; }
    /// <summary>
    /// Reads, adds and writes once for all three axes, where three single-axis calls would assign
    /// the position three times.
    /// </summary>
    public static void AddPosition(this Transform t, float x, float y, float z) => t.position += new Vector3(x, y, z);
    /// <summary>
    /// The offset follows the world's X axis, whichever way the transform is turned: (1, 2, 3) with
    /// 0.5 becomes (1.5, 2, 3).
    /// </summary>
    public static void AddPositionX(this Transform t, float x) { var v = t.position; v.X += x; t.position = v; }
    public static void AddPositionY(this Transform t, float y) { var v = t.position; v.Y += y; t.position = v; }
    public static void AddPositionZ(this Transform t, float z) { var v = t.position; v.Z += z; t.position = v; }

    // Position relative to the parent.
    public static void SetLocalPosition(this Transform t, float x, float y, float z) => t.localPosition = new Vector3(x, y, z);
    /// <summary>
    /// The value is in the parent's space, so the same x can mean a different world place under
    /// another parent.
    /// </summary>
    public static void SetLocalPositionX(this Transform t, float x) { var v = t.localPosition; v.X = x; t.localPosition = v; }
    public static void SetLocalPositionY(this Transform t, float y) { var v = t.localPosition; v.Y = y; t.localPosition = v; }
    public static void SetLocalPositionZ(this Transform t, float z) { var v = t.localPosition; v.Z = z; t.localPosition = v; }
    public static void AddLocalPosition(this Transform t, float x, float y, float z) => t.localPosition += new Vector3(x, y, z);
    public static void AddLocalPositionX(this Transform t, float x) { var v = t.localPosition; v.X += x; t.localPosition = v; }
    public static void AddLocalPositionY(this Transform t, float y) { var v = t.localPosition; v.Y += y; t.localPosition = v; }
    public static void AddLocalPositionZ(this Transform t, float z) { var v = t.localPosition; v.Z += z; t.localPosition = v; }

    // Scale relative to the parent.
    public static void SetLocalScale(this Transform t, float x, float y, float z) => t.localScale = new Vector3(x, y, z);
    /// <summary>
    /// Replaces the factor on one axis only, so a uniform scale of (2, 2, 2) given 3 becomes (3, 2,
    /// 2).
    /// </summary>
    public static void SetLocalScaleX(this Transform t, float x) { var v = t.localScale; v.X = x; t.localScale = v; }
    public static void SetLocalScaleY(this Transform t, float y) { var v = t.localScale; v.Y = y; t.localScale = v; }
    public static void SetLocalScaleZ(this Transform t, float z) { var v = t.localScale; v.Z = z; t.localScale = v; }
    public static void AddLocalScale(this Transform t, float x, float y, float z) => t.localScale += new Vector3(x, y, z);
    /// <summary>
    /// Adds to the factor and does not multiply it: 2 with 0.5 gives 2.5. A negative amount can
    /// take the scale to zero or below, as nothing stops it here.
    /// </summary>
    public static void AddLocalScaleX(this Transform t, float x) { var v = t.localScale; v.X += x; t.localScale = v; }
    public static void AddLocalScaleY(this Transform t, float y) { var v = t.localScale; v.Y += y; t.localScale = v; }
    public static void AddLocalScaleZ(this Transform t, float z) { var v = t.localScale; v.Z += z; t.localScale = v; }

    // World rotation, Euler angles in degrees.
    public static void SetEulerAngles(this Transform t, float x, float y, float z) => t.eulerAngles = new Vector3(x, y, z);
    /// <summary>
    /// Y and Z are written back as the angles just read from the transform.
    /// </summary>
    public static void SetEulerAnglesX(this Transform t, float x) { var v = t.eulerAngles; v.X = x; t.eulerAngles = v; }
    public static void SetEulerAnglesY(this Transform t, float y) { var v = t.eulerAngles; v.Y = y; t.eulerAngles = v; }
    public static void SetEulerAnglesZ(this Transform t, float z) { var v = t.eulerAngles; v.Z = z; t.eulerAngles = v; }
    public static void AddEulerAngles(this Transform t, float x, float y, float z) => t.eulerAngles += new Vector3(x, y, z);
    /// <summary>
    /// Adds to one angle, which is not in general the same as turning the object about that axis
    /// once the other angles are not zero.
    /// </summary>
    public static void AddEulerAnglesX(this Transform t, float x) { var v = t.eulerAngles; v.X += x; t.eulerAngles = v; }
    public static void AddEulerAnglesY(this Transform t, float y) { var v = t.eulerAngles; v.Y += y; t.eulerAngles = v; }
    /// <summary>
    /// The sum is not wrapped here: 350 with 20 is assigned as 370.
    /// </summary>
    public static void AddEulerAnglesZ(this Transform t, float z) { var v = t.eulerAngles; v.Z += z; t.eulerAngles = v; }

    // Rotation relative to the parent, Euler angles in degrees.
    public static void SetLocalEulerAngles(this Transform t, float x, float y, float z) => t.localEulerAngles = new Vector3(x, y, z);
    public static void SetLocalEulerAnglesX(this Transform t, float x) { var v = t.localEulerAngles; v.X = x; t.localEulerAngles = v; }
    public static void SetLocalEulerAnglesY(this Transform t, float y) { var v = t.localEulerAngles; v.Y = y; t.localEulerAngles = v; }
    public static void SetLocalEulerAnglesZ(this Transform t, float z) { var v = t.localEulerAngles; v.Z = z; t.localEulerAngles = v; }
    public static void AddLocalEulerAngles(this Transform t, float x, float y, float z) => t.localEulerAngles += new Vector3(x, y, z);
    /// <summary>
    /// Works on the angles relative to the parent, so the parent's own rotation does not enter the
    /// sum.
    /// </summary>
    public static void AddLocalEulerAnglesX(this Transform t, float x) { var v = t.localEulerAngles; v.X += x; t.localEulerAngles = v; }
    public static void AddLocalEulerAnglesY(this Transform t, float y) { var v = t.localEulerAngles; v.Y += y; t.localEulerAngles = v; }
    public static void AddLocalEulerAnglesZ(this Transform t, float z) { var v = t.localEulerAngles; v.Z += z; t.localEulerAngles = v; }
}
