/*
 * Checks that GlSpace's matrix and quaternion conversions agree with its point conversion, taking
 * as the expected value a point moved in game space and then passed through GlSpace.Point.
 */
using System.Numerics;
using TunnelSwing.Desktop.Rendering;

namespace TunnelSwing.Desktop.Tests;

public class GlSpaceTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 2f, 3f)]
    [InlineData(30f, 0f, 0f, -4f, 0.5f, 2f)]
    [InlineData(0f, 75f, 0f, 1f, -1f, -6f)]
    [InlineData(10f, -40f, 120f, 3f, 2f, 1f)]
    public void Model_matrix_and_rotation_agree_with_mirroring_the_transformed_point(float ax, float ay, float az, float px, float py, float pz)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(ay * MathF.PI / 180, ax * MathF.PI / 180, az * MathF.PI / 180);
        Vector3 pos = new(px, py, pz), scale = new(1.5f, 0.5f, 2f), v = new(0.3f, -1.2f, 0.8f);
        // Row vectors apply the factors left to right: v is scaled, turned, then moved. With a
        // rotation, the uneven scale lets a wrong order show.
        var game = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        var expected = GlSpace.Point(Vector3.Transform(v, game));

        // raylib's layout is column vectors: transposing gives System.Numerics' row-vector form back.
        var viaModel = Vector3.Transform(v, Matrix4x4.Transpose(GlSpace.Model(pos, rot, scale)));
        Assert.True(Vector3.Distance(expected, viaModel) < 1e-4f, $"{expected} vs {viaModel}");

        // Rotation takes a point already converted, whereas Model above takes v as it stands in
        // game space.
        var rotated = Vector3.Transform(GlSpace.Point(v), GlSpace.Rotation(rot));
        Assert.True(Vector3.Distance(GlSpace.Point(Vector3.Transform(v, rot)), rotated) < 1e-4f);
    }
}
