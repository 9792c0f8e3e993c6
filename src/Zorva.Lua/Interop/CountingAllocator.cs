using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Zorva.Lua.Native.LuaNative;

namespace Zorva.Lua.Interop;

/// <summary>
/// A Lua allocator that counts the bytes Lua asks for and hands every request to the state's own
/// allocator. It is put in only while someone wants the count (each request then crosses into
/// .NET once), and taken out again; blocks stay compatible because the real allocator is the same.
/// </summary>
internal static unsafe class CountingAllocator
{
    internal struct Block
    {
        public IntPtr Inner;
        public IntPtr InnerUd;
        public long Allocated;
    }

    public static Block* Create(IntPtr l)
    {
        var inner = lua_getallocf(l, out var ud);
        var block = (Block*)NativeMemory.Alloc((nuint)sizeof(Block));
        block->Inner = inner;
        block->InnerUd = ud;
        block->Allocated = 0;
        return block;
    }

    public static void Install(IntPtr l, Block* block) =>
        lua_setallocf(l, (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Alloc, (IntPtr)block);

    public static void Remove(IntPtr l, Block* block) => lua_setallocf(l, block->Inner, block->InnerUd);

    public static void Free(Block* block) => NativeMemory.Free(block);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Alloc(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var block = (Block*)ud;
        if (nsize != 0)
        {
            // A new block (ptr null: osize is then a type tag, not a size) or growth of an old one.
            if (ptr == null)
            {
                block->Allocated += (long)nsize;
            }
            else if (nsize > osize)
            {
                block->Allocated += (long)(nsize - osize);
            }
        }
        return ((delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)block->Inner)((void*)block->InnerUd, ptr, osize, nsize);
    }
}
