namespace TunnelSwing.Game;

/// <summary>The checksum of save records and ghost files: CRC-32 (IEEE 802.3), the checksum of zip and PNG. Every
/// save already written carries it, so it can never change.</summary>
static class Crc32
{
    public static uint Of(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
