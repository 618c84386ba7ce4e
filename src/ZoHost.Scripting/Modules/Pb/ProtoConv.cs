namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The integer and float conversions of the wire format, shared by the codec and the "pb.conv"
/// module.
/// </summary>
public static class ProtoConv
{
    public static uint EncodeSint32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static int DecodeSint32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    public static ulong EncodeSint64(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static long DecodeSint64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    /// <summary>A negative int32 goes on the wire sign-extended to 64 bits (ten bytes).</summary>
    public static ulong EncodeInt32(int value) => (ulong)(long)value;

    /// <summary>The low 32 bits of a varint, as int32 and enum values are read.</summary>
    public static int DecodeInt32(ulong value) => unchecked((int)value);

    public static uint DecodeUint32(ulong value) => unchecked((uint)value);

    public static uint EncodeFloat(float value) => BitConverter.SingleToUInt32Bits(value);

    public static float DecodeFloat(uint bits) => BitConverter.UInt32BitsToSingle(bits);

    public static ulong EncodeDouble(double value) => BitConverter.DoubleToUInt64Bits(value);

    public static double DecodeDouble(ulong bits) => BitConverter.UInt64BitsToDouble(bits);
}
