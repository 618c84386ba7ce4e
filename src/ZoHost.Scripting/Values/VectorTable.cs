using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Values;

/// <summary>
/// The table form shared by the vector, quaternion and colour values: x, y, z, w (or r, g, b, a)
/// fields under one of the VM's value metatables, whose slot in the VM is the kind's number.
/// </summary>
internal static unsafe class VectorTable
{
    public const int Vector2 = 0, Vector3 = 1, Vector4 = 2, Quaternion = 3, Color = 4;

    public struct Four { public double X, Y, Z, W; }

    /// <summary>Reads at least <paramref name="need"/> components; colours (names 1) default a to 1.</summary>
    public static bool Read(IntPtr L, int idx, int names, int need, out Four v)
    {
        v = default;
        v.W = names == 1 ? 1 : 0;
        fixed (Four* p = &v)
        {
            int n = zh_tovec(L, idx, names, names == 1 ? 4 : need, (double*)p);
            if (names == 1 && n == 3) p->W = 1;
            return n >= need;
        }
    }

    public static void Push(IntPtr L, int kind, int names, double x, double y, double z = 0, double w = 0)
    {
        double* d = stackalloc double[4] { x, y, z, w };
        int count = kind switch { Vector2 => 2, Vector3 => 3, _ => 4 };
        zh_pushvec(L, LuaState.FromHandle(L).ValueMetatables[kind], names, count, d);
    }
}
