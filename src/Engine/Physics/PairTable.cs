using System.Reflection;
using System.Diagnostics.CodeAnalysis;
using Jitter2;
using Jitter2.Collision;

namespace TunnelSwing.Engine.Physics;

/// <summary>
/// The size of the library's table of candidate pairs. Jitter2 keeps the pairs its broad phase finds in an open-addressed
/// table of at least 16,384 slots and reads every slot in each step's narrow phase: about 20 µs a step for the 30-odd
/// pairs of this game, most of an otherwise cheap step. A small table holds the same pairs (the library doubles it
/// whenever it is half full) and reads in a tenth of the time; the narrow phase order differs, but the deterministic
/// solve orders contacts itself, so play is the same (tested). The library has no setting for it, so the table is
/// resized by the library's own resize method, found by reflection, and brought back after the library grew it. If a
/// later version renames either part, the world keeps the library's size (and a test says so).
/// </summary>
static class PairTable
{
    /// <summary>Slots the game's worlds start with: room for 512 pairs before the library grows the table.</summary>
    public const int GameSlots = 1024;

    static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    static readonly MethodInfo? ResizeMethod = FindResize();

    // Found through the field's own type: naming the library's internal type costs the start a type-name parse.
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicMethods, "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The dependency above keeps the table type's methods.")]
    static MethodInfo? FindResize() =>
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>Resizes the world's pair table to a power of two of slots; false when the library's parts are not found.</summary>
    public static bool TryResize(World world, int slots)
    {
        if (slots <= 0 || (slots & (slots - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(slots), "a power of two");
        // A table at least half full would be grown again at once (and a full one never finds a free slot).
        if (world.DynamicTree.HashSetInfo.Count * 2 >= slots) return false;
        if (ResizeMethod is null || PairsField?.GetValue(world.DynamicTree) is not { } table) return false;
        ResizeMethod.Invoke(table, [slots]);
        return world.DynamicTree.HashSetInfo.TotalSize == slots;
    }

    /// <summary>
    /// After a step: brings a table that grew for a moment back to the game's size once its pairs are few again. A
    /// body teleported at speed sweeps a wide box over hundreds of strip segments for a step, and the library never
    /// shrinks a table below its own minimum.
    /// </summary>
    public static void KeepSmall(World world)
    {
        var (slots, count) = world.DynamicTree.HashSetInfo;
        if (slots > GameSlots && count * 8 < GameSlots) TryResize(world, GameSlots);
    }
}
