using System.Numerics;
using Raylib_cs;

namespace TunnelSwing.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (x right, y up, z forward, clockwise fronts)
/// becomes raylib's right-handed one (counter-clockwise fronts): z is mirrored and x kept, so a
/// camera looking along +z still sees +x on the right. The mirror keeps the picture but reverses
/// every triangle's turn on screen, so triangles are uploaded with their winding reversed.
/// </summary>
public static class GlSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A game-world point or direction in raylib's world.</summary>
    public static Vector3 Point(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>A game-world rotation in raylib's world (a rotation conjugated by the mirror).</summary>
    public static Quaternion Rotation(Quaternion game) => new(-game.X, -game.Y, game.Z, game.W);

    /// <summary>
    /// raylib's model matrix for a mesh whose vertices are in game units, from the object's
    /// local-to-world matrix in System.Numerics form (row vectors, translation in M41..M43).
    /// The vertices are not converted; the mirror is applied after the object's own transform.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(gameLocalToWorld * Mirror);

    /// <summary>raylib's model matrix for a game position, rotation and scale.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Model(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    /// <summary>A raylib perspective camera at a game position and rotation (vertical field of view in degrees).</summary>
    public static Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(Point(position), Point(position + forward), Point(up), fieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Copies game triangles (clockwise fronts) into raylib indices (counter-clockwise fronts).</summary>
    public static void Triangles(ReadOnlySpan<int> game, Span<ushort> gl)
    {
        for (int i = 0; i + 2 < game.Length; i += 3)
        {
            gl[i] = (ushort)game[i];
            gl[i + 1] = (ushort)game[i + 2];
            gl[i + 2] = (ushort)game[i + 1];
        }
    }

    /// <summary>Writes game triangles as a raylib vertex list without indices, winding reversed.</summary>
    public static void UnindexedTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> game, Span<Vector3> gl)
    {
        for (int i = 0; i + 2 < game.Length; i += 3)
        {
            gl[i] = vertices[game[i]];
            gl[i + 1] = vertices[game[i + 2]];
            gl[i + 2] = vertices[game[i + 1]];
        }
    }
}
