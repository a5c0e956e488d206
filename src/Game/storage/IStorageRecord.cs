namespace TunnelSwing.Game;

/// <summary>A record that writes and reads its own bytes. Reading accepts exactly what writing produces.</summary>
public interface IStorageRecord<TSelf> where TSelf : class, IStorageRecord<TSelf>
{
    static abstract byte[] Encode(TSelf value);

    /// <summary>Rebuilds a record; throws <see cref="StorageFormatException"/> for anything else.</summary>
    static abstract TSelf Decode(ReadOnlySpan<byte> bytes);
}

/// <summary>A stored entry that is not a record of the expected kind.</summary>
public sealed class StorageFormatException(string message) : Exception(message);
