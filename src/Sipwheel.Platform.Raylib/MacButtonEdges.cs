using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The left button's edges from the application's event stream on macOS: a local event monitor sees every
/// left press and release before the window library does, and hands each event on unchanged. Monitors run
/// while the library polls its events, on the main thread. The monitor's handler is a block, made here by
/// hand as a global block whose function is ours (the runtime's block ABI: isa, flags, reserved, invoke,
/// descriptor), with the edges' own handle after the descriptor, where a block keeps what it captured.
/// </summary>
internal sealed unsafe class MacButtonEdges : IButtonEdges
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const ulong LeftMouseDownMask = 1UL << 1, LeftMouseUpMask = 1UL << 2;
    private const ulong LeftMouseDown = 1, LeftMouseUp = 2;
    private const int BlockIsGlobal = 1 << 28;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public nint Invoke;
        public BlockDescriptor* Descriptor;
        public nint Edges;
    }

    private readonly Queue<bool> _edges = new();
    private BlockLiteral* _block;
    private BlockDescriptor* _descriptor;
    private nint _monitor;
    private GCHandle _self;
    private bool _arrived;

    public static MacButtonEdges? TryOpen()
    {
        if (!OperatingSystem.IsMacOS()) return null;
        try
        {
            var system = NativeLibrary.Load("/usr/lib/libSystem.B.dylib");
            var globalBlock = NativeLibrary.GetExport(system, "_NSConcreteGlobalBlock");
            var edges = new MacButtonEdges();
            edges._descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
            edges._descriptor->Size = (nuint)sizeof(BlockLiteral);
            edges._block = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
            edges._block->Isa = globalBlock;
            edges._block->Flags = BlockIsGlobal;
            edges._block->Invoke = (nint)(delegate* unmanaged<nint, nint, nint>)&Handle;
            edges._block->Descriptor = edges._descriptor;
            edges._self = GCHandle.Alloc(edges);
            edges._block->Edges = GCHandle.ToIntPtr(edges._self);
            var nsEvent = objc_getClass("NSEvent");
            edges._monitor = SendMaskBlock(nsEvent, sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"), LeftMouseDownMask | LeftMouseUpMask, (nint)edges._block);
            if (edges._monitor != 0) return edges;
            edges.Dispose();
            Log.Write("The application's events could not be followed; quick taps rely on the window library");
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Write($"The application's events are not available ({e.GetType().Name}); quick taps rely on the window library");
            return null;
        }
    }

    // The block's function: (the block, the event) -> the event, passed on as it came.
    [UnmanagedCallersOnly]
    private static nint Handle(nint block, nint nsEvent)
    {
        if (nsEvent != 0 && block != 0 && GCHandle.FromIntPtr(((BlockLiteral*)block)->Edges).Target is MacButtonEdges edges)
        {
            var type = SendULong(nsEvent, sel_registerName("type"));
            if (type == LeftMouseDown) { edges._edges.Enqueue(true); edges._arrived = true; }
            else if (type == LeftMouseUp) { edges._edges.Enqueue(false); edges._arrived = true; }
        }
        return nsEvent;
    }

    public bool Poll()
    {
        var any = _arrived;
        _arrived = false;
        return any;
    }

    public bool TryTake(out bool down) => _edges.TryDequeue(out down);

    public int Pending => _edges.Count;

    public void Dispose()
    {
        if (_monitor != 0)
        {
            SendPointer(objc_getClass("NSEvent"), sel_registerName("removeMonitor:"), _monitor);
            _monitor = 0;
        }
        if (_self.IsAllocated) _self.Free();
        if (_block != null) { NativeMemory.Free(_block); _block = null; }
        if (_descriptor != null) { NativeMemory.Free(_descriptor); _descriptor = null; }
    }

    [DllImport(ObjC)] private static extern nint objc_getClass(string name);
    [DllImport(ObjC)] private static extern nint sel_registerName(string name);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern nint SendMaskBlock(nint receiver, nint selector, ulong mask, nint block);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern ulong SendULong(nint receiver, nint selector);
    [DllImport(ObjC, EntryPoint = "objc_msgSend")] private static extern void SendPointer(nint receiver, nint selector, nint argument);
}
