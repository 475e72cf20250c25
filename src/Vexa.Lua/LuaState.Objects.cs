using System.Runtime.InteropServices;
using Vexa.Engine;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>What a bound object's userdata holds: a check word, the state slot and the handle id.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectUserdata
{
    public int Magic;
    public int Slot;
    public int Id;
}

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<object, int> _idOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeIds = new();
    private readonly Dictionary<Type, LuaClass> _classes = new();
    private readonly Dictionary<Type, LuaClass> _classForType = new();
    private object?[] _objects = new object?[256];
    private int[] _userdataCount = new int[256];
    private int _nextId = 1;
    private int _magic;
    private int _userdataCacheRef;
    private LuaClass _plainClass = null!;

    internal int[] MetaFunctionRefs { get; private set; } = [];

    /// <summary>Host objects currently held by scripts (through at least one userdata).</summary>
    public int LiveObjectCount => _idOf.Count;

    private void InitObjects()
    {
        _magic = Random.Shared.Next(1, int.MaxValue);
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        RawSetField(L, -2, "__mode"u8);
        lua_setmetatable(L, -2);
        _userdataCacheRef = luaL_ref(L, RegistryIndex);
        MetaFunctionRefs = LuaClass.MakeMetaFunctions(L);
        _plainClass = LuaClass.Create(this, typeof(object), "object", null);
        InitCollections();
    }

    private void ClearObjects()
    {
        _idOf.Clear();
        _freeIds.Clear();
        Array.Clear(_objects);
        Array.Clear(_userdataCount);
        _classes.Clear();
        _classForType.Clear();
        Array.Clear(_functions);
        Array.Clear(_entries);
        _functionCount = 0;
        _delegates.Clear();
    }

    /// <summary>Pushes a host object as userdata of its bound class; null and destroyed engine objects as nil.</summary>
    internal void PushObject(nint l, object? obj)
    {
        if (obj is null || (obj is EngineObject eo && !eo.IsAlive()))
        {
            lua_pushnil(l);
            return;
        }

        if (_idOf.TryGetValue(obj, out var id))
        {
            lua_rawgeti(l, RegistryIndex, _userdataCacheRef);
            lua_rawgeti(l, -1, id);
            if (lua_type(l, -1) == TUserdata)
            {
                lua_remove(l, -2);
                return;
            }

            lua_pop(l, 2);

            // Counted before the allocation below, which may run the old userdata's __gc.
            _userdataCount[id]++;
        }
        else
        {
            id = AllocateId(obj);
        }

        var ud = (ObjectUserdata*)lua_newuserdata(l, (nuint)sizeof(ObjectUserdata));
        ud->Magic = _magic;
        ud->Slot = Slot;
        ud->Id = id;
        var cls = ClassOf(obj.GetType());
        if (cls.Pending is not null)
        {
            Realize(cls);
        }

        lua_rawgeti(l, RegistryIndex, cls.MetatableRef);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, RegistryIndex, _userdataCacheRef);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, id);
        lua_pop(l, 1);
    }

    private int AllocateId(object obj)
    {
        int id;
        if (_freeIds.Count > 0)
        {
            id = _freeIds.Pop();
        }
        else
        {
            id = _nextId++;
            if (id >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _userdataCount, _objects.Length);
            }
        }

        _objects[id] = obj;
        _userdataCount[id] = 1;
        _idOf[obj] = id;
        return id;
    }

    internal void ReleaseObjectId(int id, int magic)
    {
        if (magic != _magic || (uint)id >= (uint)_objects.Length || _objects[id] is not { } obj)
        {
            return;
        }

        if (--_userdataCount[id] > 0)
        {
            return;
        }

        // A repointed id's stand-in may be known under an id of its own, which stays.
        if (_idOf.TryGetValue(obj, out var known) && known == id)
        {
            _idOf.Remove(obj);
        }

        _objects[id] = null;
        _freeIds.Push(id);
    }

    /// <summary>
    /// Points every userdata the scripts hold of <paramref name="held"/> at <paramref name="standIn"/>, so the host
    /// may hand <paramref name="held"/> out again as a new object: what the scripts kept of it then reads as the
    /// stand-in. False (and nothing changed) when the scripts hold none, or off the state's own thread.
    /// </summary>
    public bool Repoint(object held, object standIn)
    {
        if (IsDisposed || !OnOwnerThread || !_idOf.Remove(held, out var id))
        {
            return false;
        }

        _objects[id] = standIn;
        return true;
    }

    /// <summary>The host object of a bound userdata at <paramref name="idx"/>, or null for anything else.</summary>
    internal static object? PeekObject(nint l, int idx)
    {
        if (lua_type(l, idx) != TUserdata)
        {
            return null;
        }

        var ud = (ObjectUserdata*)lua_touserdata(l, idx);
        var state = FromSlot(ud->Slot);
        if (state is null || ud->Magic != state._magic || (uint)ud->Id >= (uint)state._objects.Length)
        {
            return null;
        }

        return state._objects[ud->Id];
    }

    internal LuaClass ClassOf(Type type)
    {
        if (_classForType.TryGetValue(type, out var cls))
        {
            return cls;
        }

        cls = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var found))
            {
                cls = found;
                break;
            }
        }

        cls ??= CollectionClassFor(type);

        _classForType[type] = cls;
        return cls;
    }

    internal LuaClass? FindRegisteredBase(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var found))
            {
                return found;
            }
        }

        return null;
    }

    internal void AddClass(LuaClass cls)
    {
        _classes[cls.Type] = cls;
        _classForType.Clear();
    }

    /// <summary>Bound classes of this state.</summary>
    internal int ClassCount => _classes.Count;

    internal bool TryGetClass(Type type, out LuaClass cls) => _classes.TryGetValue(type, out cls!);
}
