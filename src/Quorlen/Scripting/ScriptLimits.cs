using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorlen.Scripting;

/// <summary>
/// The memory and time bounds of one state. Lua allocates through <see cref="Allocate"/>, which
/// counts the bytes and refuses to grow past the memory limit; Lua then raises "not enough
/// memory" as an ordinary script error. Such an error unwinds with a long jump, which must cross
/// only Lua's own frames: the limit therefore holds only while Lua code runs with no host frame
/// above it (host functions and the host's own pushes never see a refusal).
/// <para>
/// Time: a call from the host into the state is timed from the first look at the clock, which
/// comes within a few thousand instructions, host calls or allocations of its start (a clock
/// read on every call would cost more than many calls). A count hook installed by the prelude
/// looks every few thousand instructions and raises the time-out error; a host function called
/// past the time raises it instead of running; a long built-in call (string.rep, table.concat)
/// meets the same verdict as a refused allocation, so it is stopped too.
/// </para>
/// </summary>
internal sealed unsafe class ScriptLimits : IDisposable
{
    /// <summary>Instructions between two looks at the clock.</summary>
    public const int HookPace = 4096;

    private const int NoRefusal = 0;
    private const int MemoryRefusal = 1;
    private const int TimeRefusal = 2;

    private readonly TimeProvider _clock;
    private readonly long _timeLimitTicks;
    private Block* _block;
    private GCHandle _self;
    private int _depth;
    private long _start;
    private uint _hostCalls;

    public ScriptLimits(ScriptSettings settings)
    {
        _clock = settings.Clock;
        TimeLimitSeconds = settings.TimeLimitSeconds;
        MemoryLimitBytes = settings.MemoryLimitBytes;
        _timeLimitTicks = (long)Math.Min(long.MaxValue / 2, settings.TimeLimitSeconds * _clock.TimestampFrequency);
        _self = GCHandle.Alloc(this);
        _block = (Block*)NativeMemory.AllocZeroed((nuint)sizeof(Block));
        _block->Limit = settings.MemoryLimitBytes;
        _block->Owner = GCHandle.ToIntPtr(_self);
    }

    public double TimeLimitSeconds { get; }

    public long MemoryLimitBytes { get; }

    public bool HasTimeLimit => _timeLimitTicks > 0;

    /// <summary>Calls from the host into Lua now on the stack.</summary>
    public int Depth => _depth;

    /// <summary>Bytes the state holds now.</summary>
    public long UsedBytes => _block is null ? 0 : _block->Used;

    /// <summary>The error a call stopped by the time limit ends with.</summary>
    public string TimeOutMessage =>
        $"the script ran longer than its time limit of {TimeLimitSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s and was stopped";

    public string MemoryMessage =>
        $"not enough memory: the scripts may hold at most {(MemoryLimitBytes / (1024.0 * 1024.0)).ToString("0.##", CultureInfo.InvariantCulture)} MiB";

    /// <summary>A new Lua state allocating through this object.</summary>
    public nint OpenState()
    {
        nint l = LuaNative.lua_newstate(&Allocate, _block);
        if (l == 0)
        {
            throw new OutOfMemoryException("A Lua state could not be created.");
        }
        return l;
    }

    /// <summary>The host calls into Lua: the limits hold until <see cref="LeaveScript"/>.</summary>
    public int EnterScript()
    {
        if (_depth++ == 0)
        {
            _start = 0;
            _block->Refusal = NoRefusal;
        }
        int previous = _block->Enforce;
        _block->Enforce = 1;
        return previous;
    }

    public void LeaveScript(int previous)
    {
        _block->Enforce = previous;
        _depth--;
    }

    /// <summary>Lua calls a host function: nothing may be refused while it runs.</summary>
    public int EnterHost()
    {
        int previous = _block->Enforce;
        _block->Enforce = 0;
        return previous;
    }

    /// <summary>Whether a host function about to run should refuse because the call is over its time (one look in 64).</summary>
    public bool HostCallOverdue() => (++_hostCalls & 63) == 0 && Overdue();

    public void LeaveHost(int previous) => _block->Enforce = previous;

    /// <summary>Whether the current call from the host has run past the time limit (the first look starts its clock).</summary>
    public bool Overdue()
    {
        if (_depth == 0 || _timeLimitTicks <= 0)
        {
            return false;
        }
        long now = _clock.GetTimestamp();
        if (_start == 0)
        {
            _start = now;
            return false;
        }
        return now - _start > _timeLimitTicks;
    }

    /// <summary>The message of a failed call: a memory error says which limit refused it.</summary>
    public string Explain(int status, string message) =>
        status != LuaNative.StatusMemory ? message : _block->Refusal switch
        {
            TimeRefusal => TimeOutMessage,
            MemoryRefusal => MemoryMessage,
            _ => message,
        };

    /// <summary>Called after the state is closed (closing frees through the allocator).</summary>
    public void Dispose()
    {
        if (_block is not null)
        {
            NativeMemory.Free(_block);
            _block = null;
        }
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    // Lua's allocator: osize is a type tag when ptr is null; a null result for a shrink is not allowed.
    [UnmanagedCallersOnly]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var b = (Block*)ud;
        long old = ptr is null ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            b->Used -= old;
            return null;
        }
        long grow = (long)nsize - old;
        if (grow > 0 && b->Enforce != 0)
        {
            if (b->Limit > 0 && b->Used + grow > b->Limit)
            {
                b->Refusal = MemoryRefusal;
                return null;
            }
            if ((grow >= 65536 || (++b->Ticks & 255) == 0) && OwnerOverdue(b))
            {
                b->Refusal = TimeRefusal;
                return null;
            }
        }
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p is not null)
        {
            b->Used += grow;
        }
        return p;
    }

    private static bool OwnerOverdue(Block* b)
    {
        try
        {
            return GCHandle.FromIntPtr(b->Owner).Target is ScriptLimits { HasTimeLimit: true } limits && limits.Overdue();
        }
        catch (Exception)
        {
            // A clock that fails is no reason to refuse memory.
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Block
    {
        public long Used;
        public long Limit;
        public nint Owner;
        public int Enforce;
        public int Refusal;
        public uint Ticks;
    }
}
