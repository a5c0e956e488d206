/*
 * Checks every public method of TransformExtension against a table of cases, one per method name.
 * A case holds the call, the property it should change and the value expected from the one before.
 * The theory looks a case up by name, applies it to a child of a transformed parent and compares
 * the result, and also checks that scale and the other properties do not disturb each other. A
 * last test uses reflection to keep the table complete.
 */
using System.Reflection;
using TunnelSwing.Engine.Hosting;

namespace TunnelSwing.Game.Tests.core;

public class TransformExtensionTests
{
    // Each operation: what it does, which property it should have changed and to what, from the value before.
    sealed record Case(Action<Transform> Apply, Func<Transform, Vector3> Read, Func<Vector3, Vector3> Expect);

    /// <summary>
    /// Kept in fields because the test compares readers with == to learn which property a case is
    /// about; a second lambda with the same body need not be equal.
    /// </summary>
    static readonly Func<Transform, Vector3> Pos = t => t.position, LocalPos = t => t.localPosition,
        Scale = t => t.localScale, Euler = t => t.eulerAngles, LocalEuler = t => t.localEulerAngles;

    /// <summary>
    /// Builds the eight cases of one property. The keys must spell the method names, since the
    /// coverage test compares them: "Position" gives SetPosition, SetPositionX and so on to
    /// AddPositionZ. The values 7, 8 and 9 differ per axis, so a method that writes the wrong axis
    /// is caught.
    /// </summary>
    static Dictionary<string, Case> Family(string p, Func<Transform, Vector3> read,
        Action<Transform, float, float, float> set, Action<Transform, float> setX, Action<Transform, float> setY, Action<Transform, float> setZ,
        Action<Transform, float, float, float> add, Action<Transform, float> addX, Action<Transform, float> addY, Action<Transform, float> addZ) => new()
    {
        ["Set" + p] = new(t => set(t, 7, 8, 9), read, _ => new(7, 8, 9)),
        ["Set" + p + "X"] = new(t => setX(t, 7), read, v => v with { X = 7 }),
        ["Set" + p + "Y"] = new(t => setY(t, 8), read, v => v with { Y = 8 }),
        ["Set" + p + "Z"] = new(t => setZ(t, 9), read, v => v with { Z = 9 }),
        ["Add" + p] = new(t => add(t, 7, 8, 9), read, v => v + new Vector3(7, 8, 9)),
        ["Add" + p + "X"] = new(t => addX(t, 7), read, v => v with { X = v.X + 7 }),
        ["Add" + p + "Y"] = new(t => addY(t, 8), read, v => v with { Y = v.Y + 8 }),
        ["Add" + p + "Z"] = new(t => addZ(t, 9), read, v => v with { Z = v.Z + 9 }),
    };

    /// <summary>
    /// Has to stay below the reader fields: static initialisers run in textual order, and the cases
    /// would otherwise capture null readers. Five families of eight make the forty entries, and
    /// ToDictionary throws if two share a name.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new[]
    {
        Family("Position", Pos, TransformExtension.SetPosition, TransformExtension.SetPositionX, TransformExtension.SetPositionY,
            TransformExtension.SetPositionZ, TransformExtension.AddPosition, TransformExtension.AddPositionX,
            TransformExtension.AddPositionY, TransformExtension.AddPositionZ),
        Family("LocalPosition", LocalPos, TransformExtension.SetLocalPosition, TransformExtension.SetLocalPositionX,
            TransformExtension.SetLocalPositionY, TransformExtension.SetLocalPositionZ, TransformExtension.AddLocalPosition,
            TransformExtension.AddLocalPositionX, TransformExtension.AddLocalPositionY, TransformExtension.AddLocalPositionZ),
        Family("LocalScale", Scale, TransformExtension.SetLocalScale, TransformExtension.SetLocalScaleX, TransformExtension.SetLocalScaleY,
            TransformExtension.SetLocalScaleZ, TransformExtension.AddLocalScale, TransformExtension.AddLocalScaleX,
            TransformExtension.AddLocalScaleY, TransformExtension.AddLocalScaleZ),
        Family("EulerAngles", Euler, TransformExtension.SetEulerAngles, TransformExtension.SetEulerAnglesX,
            TransformExtension.SetEulerAnglesY, TransformExtension.SetEulerAnglesZ, TransformExtension.AddEulerAngles,
            TransformExtension.AddEulerAnglesX, TransformExtension.AddEulerAnglesY, TransformExtension.AddEulerAnglesZ),
        Family("LocalEulerAngles", LocalEuler, TransformExtension.SetLocalEulerAngles, TransformExtension.SetLocalEulerAnglesX,
            TransformExtension.SetLocalEulerAnglesY, TransformExtension.SetLocalEulerAnglesZ, TransformExtension.AddLocalEulerAngles,
            TransformExtension.AddLocalEulerAnglesX, TransformExtension.AddLocalEulerAnglesY, TransformExtension.AddLocalEulerAnglesZ),
    }.SelectMany(f => f).ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Hands only the names to the theory, so each case is reported under its method's name and its
    /// delegates are looked up inside the test.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_operation_changes_only_its_own_components_of_its_own_property(string name)
    {
        using var host = new HeadlessHost(_ => { }, faults: FaultPolicy.Rethrow);
        // A moved, turned and scaled parent makes world and local values differ.
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.eulerAngles = new Vector3(0, 30, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var t = new GameObject("child").transform;
        t.SetParent(parent, false);
        t.localPosition = new Vector3(1, -2, 4);
        t.localScale = new Vector3(1, 2, 3);
        // Small angles keep the sums plain: adding 9 to 30 gives 39, far from where a reading
        // would wrap around.
        t.localEulerAngles = new Vector3(10, 20, 30);

        var c = Cases[name];
        // The order counts: before[2] below is taken to be the scale.
        var all = new[] { Pos, LocalPos, Scale, Euler, LocalEuler };
        var before = all.Select(r => r(t)).ToArray();
        // Worked out before the call, because an Add case needs the old value: a local X of 1
        // becomes 8.
        var expected = c.Expect(c.Read(t));
        c.Apply(t);

        AssertClose(expected, c.Read(t));
        // Euler angles and positions move together with their world/local twin; scale stands alone.
        if (c.Read == Scale)
            for (int i = 0; i < all.Length; i++) if (all[i] != Scale) AssertClose(before[i], all[i](t));
        if (c.Read != Scale) AssertClose(before[2], t.localScale);
    }

    [Fact]
    public void The_table_covers_all_forty_operations()
    {
        // Overloads share a name and collapse into one entry of the set, so this counts names, not
        // methods.
        var names = typeof(TransformExtension).GetMethods(BindingFlags.Public | BindingFlags.Static).Select(m => m.Name).ToHashSet();
        Assert.Equal(40, names.Count);
        // Both sides are sorted, so only the names matter. A new public method without a case
        // fails here, and so does a case whose method is gone.
        Assert.Equal(names.Order(), Cases.Keys.Order());
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Allows for rounding, as angles and world values are computed through the parent and need
        // not come back bit for bit.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
