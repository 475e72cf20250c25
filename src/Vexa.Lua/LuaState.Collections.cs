/*
 * Lets scripts use host collections through four shared classes: list, dictionary, other
 * enumerable and enumerator. InitCollections builds them once the runtime table behind _rtRef
 * exists, and CollectionClassFor then picks one by the object's type. Their callbacks find the
 * host object with Self or PeekObject, convert script values to the collection's own element or
 * key type through ReadAs or ReadKey, and return the number of Lua results they pushed. Iteration
 * works on a flat table that PushEntries fills in one go, while GetEnumerator hands out the live
 * host enumerator.
 */
using System.Collections;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

// Host lists, arrays, dictionaries and other collections handed to the scripts without a bound class of
// their own answer Count (and Length), index as the host does (lists and arrays from 0, dictionaries by key),
// take writes where the host collection allows them, and iterate with pairs or GetEnumerator/MoveNext/Current.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Remembers the answers of ElementType, so the interface search runs once per list type in
    /// this state.
    /// </summary>
    private readonly Dictionary<Type, Type> _elementTypes = new();
    /// <summary>
    /// These four stay null until InitCollections has run, so no collection may be classified
    /// before that.
    /// </summary>
    private LuaClass _listClass = null!;
    private LuaClass _dictionaryClass = null!;
    private LuaClass _enumerableClass = null!;
    private LuaClass _enumeratorClass = null!;

    private void InitCollections()
    {
        _listClass = CollectionClass(typeof(IList), "System.Collections.IList", static (l, s) => s.ListGet(l), static (l, s) => s.ListSet(l),
            static (l, s) => s.PushEntries(l, (IEnumerable)Self<IList>(l), keyed: false));
        // The arity counts self, so Add is 2: the list at index 1 and the value at index 2. The
        // value is converted to the element type first, since a List<int> accepts only an int
        // through IList.
        AddMethod(_listClass, "Add", 2, static (l, s) => { var list = Self<IList>(l); list.Add(s.ReadAs(l, 2, s.ElementType(list.GetType()))); return 0; });
        AddMethod(_listClass, "Insert", 3, static (l, s) => { var list = Self<IList>(l); list.Insert(ArgInt(l, 2, "Insert"), s.ReadAs(l, 3, s.ElementType(list.GetType()))); return 0; });
        // IList.Remove returns nothing, so Contains is asked beforehand to tell the script whether
        // an item was there.
        AddMethod(_listClass, "Remove", 2, static (l, s) => { var list = Self<IList>(l); var v = s.ReadAs(l, 2, s.ElementType(list.GetType())); var had = list.Contains(v); list.Remove(v); PushBool(l, had); return 1; });
        AddMethod(_listClass, "RemoveAt", 2, static (l, s) => { Self<IList>(l).RemoveAt(ArgInt(l, 2, "RemoveAt")); return 0; });
        AddMethod(_listClass, "Contains", 2, static (l, s) => { var list = Self<IList>(l); PushBool(l, list.Contains(s.ReadAs(l, 2, s.ElementType(list.GetType())))); return 1; });
        // The result is a 0-based host index, or -1 when the item is absent, so it fits straight
        // into list[i] and RemoveAt.
        AddMethod(_listClass, "IndexOf", 2, static (l, s) => { var list = Self<IList>(l); lua_pushnumber(l, list.IndexOf(s.ReadAs(l, 2, s.ElementType(list.GetType())))); return 1; });
        AddMethod(_listClass, "Clear", 1, static (l, s) => { Self<IList>(l).Clear(); return 0; });
        AddCommon(_listClass);
        AddGetter(_listClass, "Length", static (l, s) => { lua_pushnumber(l, Self<IList>(l).Count); return 1; });

        _dictionaryClass = CollectionClass(typeof(IDictionary), "System.Collections.IDictionary", static (l, s) => s.DictionaryGet(l), static (l, s) => s.DictionarySet(l),
            static (l, s) => s.PushEntries(l, Self<IDictionary>(l), keyed: true));
        // Add is stricter than an index write: standard dictionaries throw when the key is already
        // present, while d[key] = v replaces the value.
        AddMethod(_dictionaryClass, "Add", 3, static (l, s) => { var d = Self<IDictionary>(l); var (k, v) = s.KeyValueTypes(d.GetType()); d.Add(s.ReadAs(l, 2, k)!, s.ReadAs(l, 3, v)); return 0; });
        // ReadKey gives null for a key that cannot be converted, so the script gets false and not
        // an error.
        AddMethod(_dictionaryClass, "Remove", 2, static (l, s) => { var d = Self<IDictionary>(l); var key = s.ReadKey(l, d); var had = key is not null && d.Contains(key); if (had) { d.Remove(key!); } PushBool(l, had); return 1; });
        AddMethod(_dictionaryClass, "ContainsKey", 2, static (l, s) => { var d = Self<IDictionary>(l); var key = s.ReadKey(l, d); PushBool(l, key is not null && d.Contains(key)); return 1; });
        AddMethod(_dictionaryClass, "Clear", 1, static (l, s) => { Self<IDictionary>(l).Clear(); return 0; });
        AddGetter(_dictionaryClass, "Keys", static (l, s) => { s.PushObject(l, Self<IDictionary>(l).Keys); return 1; });
        AddGetter(_dictionaryClass, "Values", static (l, s) => { s.PushObject(l, Self<IDictionary>(l).Values); return 1; });
        AddCommon(_dictionaryClass);

        // Without an index to go by, reads of unknown fields give nil, while writes raise an
        // error.
        _enumerableClass = CollectionClass(typeof(IEnumerable), "System.Collections.IEnumerable",
            static (l, s) => { lua_pushnil(l); return 1; },
            static (l, s) => throw new LuaBindingException("this host collection cannot be written by index"),
            static (l, s) => s.PushEntries(l, Self<IEnumerable>(l), keyed: false));
        AddCommon(_enumerableClass);

        // Made without CollectionClass, so an enumerator gets no Count, index access or entries
        // callback. As in the host, MoveNext has to succeed before Current means anything.
        _enumeratorClass = LuaClass.Create(this, typeof(IEnumerator), "System.Collections.IEnumerator", null);
        AddMethod(_enumeratorClass, "MoveNext", 1, static (l, s) => { PushBool(l, Self<IEnumerator>(l).MoveNext()); return 1; });
        AddMethod(_enumeratorClass, "Reset", 1, static (l, s) => { Self<IEnumerator>(l).Reset(); return 0; });
        AddGetter(_enumeratorClass, "Current", static (l, s) => { s.PushAny(l, Self<IEnumerator>(l).Current); return 1; });
    }

    // The class of a host object whose own type (and bases) have no bound class.
    private LuaClass CollectionClassFor(Type type)
    {
        // A string is itself IEnumerable and would otherwise be treated as a collection of
        // characters.
        if (type == typeof(string))
        {
            return _plainClass;
        }

        // The order of these tests matters. Dictionaries and lists are also IEnumerable, so the
        // general case must come last, and iterator objects that are both IEnumerable and
        // IEnumerator count as enumerators.
        if (typeof(IDictionary).IsAssignableFrom(type))
        {
            return _dictionaryClass;
        }

        if (typeof(IList).IsAssignableFrom(type))
        {
            return _listClass;
        }

        if (typeof(IEnumerator).IsAssignableFrom(type))
        {
            return _enumeratorClass;
        }

        return typeof(IEnumerable).IsAssignableFrom(type) ? _enumerableClass : _plainClass;
    }

    /// <summary>
    /// Creates the class, then calls the runtime's "collection" helper with six arguments: the
    /// metatable, the methods and getters tables, and the get, set and entries callbacks.
    /// </summary>
    private LuaClass CollectionClass(Type type, string name, HostFunction get, HostFunction set, HostFunction entries)
    {
        var cls = LuaClass.Create(this, type, name, null);
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _rtRef);
        RawGetField(L, -1, "collection"u8);
        lua_rawgeti(L, RegistryIndex, cls.MetatableRef);
        lua_rawgeti(L, RegistryIndex, cls.MethodsRef);
        lua_rawgeti(L, RegistryIndex, cls.GettersRef);
        PushHostFunction(L, get, 2);
        PushHostFunction(L, set, 3);
        PushHostFunction(L, entries, 1);
        // AddGetterRaw restores the stack height it found, so the helper and its six arguments
        // still lie on top for the call below.
        AddGetterRaw(cls, "Count", static (l, s) => { lua_pushnumber(l, CountOf(PeekObject(l, 1))); return 1; });
        PCallOrThrow(6, 0);
        lua_settop(L, top);
        return cls;
    }

    private void AddCommon(LuaClass cls)
    {
        // Going through the interface boxes a struct enumerator such as that of List<T>, so its
        // position survives from one script call to the next.
        AddMethod(cls, "GetEnumerator", 1, static (l, s) => { s.PushObject(l, Self<IEnumerable>(l).GetEnumerator()); return 1; });
        AddMethod(cls, "ToTable", 1, static (l, s) => s.PushItemsTable(l, Self<IEnumerable>(l)));
    }

    private void AddMethod(LuaClass cls, string name, int arity, HostFunction fn)
    {
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, cls.MethodsRef);
        SetHostFunction(-1, name, fn, arity);
        lua_settop(L, top);
    }

    private void AddGetter(LuaClass cls, string name, HostFunction fn) => AddGetterRaw(cls, name, fn);

    private void AddGetterRaw(LuaClass cls, string name, HostFunction fn)
    {
        // Callers may have values of their own on the stack, as CollectionClass does, so the
        // height is saved and restored.
        var top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, cls.GettersRef);
        SetHostFunction(-1, name, fn, 1);
        lua_settop(L, top);
    }

    /// <summary>
    /// A plain IEnumerable is walked to its end on each read of Count, which costs time and runs
    /// the code of a lazy sequence.
    /// </summary>
    private static int CountOf(object? obj) => obj switch
    {
        ICollection c => c.Count,
        IEnumerable e => e.Cast<object?>().Count(),
        _ => throw new LuaBindingException("bad self (collection expected); call methods with ':'"),
    };

    internal Type ElementType(Type listType)
    {
        if (_elementTypes.TryGetValue(listType, out var t))
        {
            return t;
        }

        // The fallback is object, which fits untyped lists such as ArrayList.
        t = listType.IsArray ? listType.GetElementType()! : typeof(object);
        foreach (var i in listType.GetInterfaces())
        {
            // The first IList<> found decides: List<int> gives int. Arrays already have their
            // answer and match nothing here.
            if (!listType.IsArray && i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            {
                t = i.GetGenericArguments()[0];
                break;
            }
        }

        _elementTypes[listType] = t;
        return t;
    }

    private (Type Key, Type Value) KeyValueTypes(Type dictionaryType)
    {
        // The first IDictionary<,> found decides, so Dictionary<string, int> gives string and int.
        // An untyped Hashtable falls back to object for both.
        foreach (var i in dictionaryType.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var args = i.GetGenericArguments();
                return (args[0], args[1]);
            }
        }

        return (typeof(object), typeof(object));
    }

    private object? ReadAs(nint l, int idx, Type type)
    {
        // Read outside the try, so an error from reading keeps its own message. Only a failed
        // conversion is reworded, for example as "bad argument #2 (Int32 expected, ...)".
        var value = ReadAny(l, idx);
        try
        {
            return LuaConvert.To(value, type);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            throw new LuaBindingException($"bad argument #{idx} ({type.Name} expected, got {TypeName(l, idx)})");
        }
    }

    // A key the dictionary cannot hold (a name for a number-keyed map) finds nothing rather than failing.
    private object? ReadKey(nint l, IDictionary d)
    {
        // The key is expected at index 2, right after self. Null stands for a key that cannot be
        // found, and callers must test for it before they touch the dictionary.
        if (lua_type(l, 2) <= TNil)
        {
            return null;
        }

        try
        {
            return LuaConvert.To(ReadAny(l, 2), KeyValueTypes(d.GetType()).Key);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return null;
        }
    }

    private int ListGet(nint l)
    {
        var list = Self<IList>(l);
        // Only a true number counts as an index. A name, or even the text "1", reads as nil, as an
        // unknown field would.
        if (lua_type(l, 2) != TNumber)
        {
            lua_pushnil(l);
            return 1;
        }

        var i = ArgInt(l, 2, "Item");
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends. With Count 3, indexes 0 to 2 pass while -1 and 3 throw.
        if ((uint)i >= (uint)list.Count)
        {
            throw new LuaBindingException($"index {i} is out of range (Count {list.Count})");
        }

        PushAny(l, list[i]);
        return 1;
    }

    private int ListSet(nint l)
    {
        var list = Self<IList>(l);
        // A name can only get here as a field write, so the error speaks of a field and not of an
        // index.
        if (lua_type(l, 2) != TNumber)
        {
            throw new LuaBindingException($"field '{ReadString(l, 2)}' does not exist or is read-only on {list.GetType().Name}");
        }

        var i = ArgInt(l, 2, "Item");
        // Writing at Count does not append, unlike in a Lua table; scripts grow a list with Add or
        // Insert.
        if ((uint)i >= (uint)list.Count)
        {
            throw new LuaBindingException($"index {i} is out of range (Count {list.Count})");
        }

        if (list.IsReadOnly)
        {
            throw new LuaBindingException(list.GetType().Name + " is read-only");
        }

        list[i] = ReadAs(l, 3, ElementType(list.GetType()));
        return 0;
    }

    private int DictionaryGet(nint l)
    {
        var d = Self<IDictionary>(l);
        var key = ReadKey(l, d);
        // A missing key, an unconvertible key and a stored null all push null; ContainsKey tells
        // the stored null apart from the other two.
        PushAny(l, key is not null && d.Contains(key) ? d[key] : null);
        return 1;
    }

    private int DictionarySet(nint l)
    {
        var d = Self<IDictionary>(l);
        if (d.IsReadOnly)
        {
            throw new LuaBindingException(d.GetType().Name + " is read-only");
        }

        var (k, v) = KeyValueTypes(d.GetType());
        // Unlike a read, a write with an unconvertible key is an error, because dropping it
        // quietly would lose the value.
        var key = ReadAs(l, 2, k) ?? throw new LuaBindingException("a dictionary key cannot be nil");
        // Assigning nil removes the entry, as in a Lua table, but only where values are reference
        // types. For a value type, nil goes to ReadAs like any other value.
        if (lua_type(l, 3) == TNil && !v.IsValueType)
        {
            d.Remove(key);
        }
        else
        {
            d[key] = ReadAs(l, 3, v);
        }

        return 0;
    }

    // One flat table {k1, v1, k2, v2, ..., n = count}: list keys are 0-based indexes.
    private int PushEntries(nint l, IEnumerable items, bool keyed)
    {
        // The sizes only reserve room, with the one hash slot meant for n; the table grows past 16
        // by itself.
        lua_createtable(l, 16, 1);
        var n = 0;
        if (keyed)
        {
            // The dictionary's own enumerator gives Key and Value directly, while a plain foreach
            // over a generic dictionary would yield KeyValuePair objects.
            var e = ((IDictionary)items).GetEnumerator();
            while (e.MoveNext())
            {
                PushAny(l, e.Key);
                // Entry n fills slots 2n + 1 and 2n + 2, so the first pair takes 1 and 2 and the
                // second 3 and 4.
                lua_rawseti(l, -2, (2 * n) + 1);
                PushAny(l, e.Value);
                lua_rawseti(l, -2, (2 * n) + 2);
                n++;
            }
        }
        else
        {
            foreach (var item in items)
            {
                // The counter doubles as the key: a list of "a" and "b" becomes {0, "a", 1, "b", n
                // = 2}.
                lua_pushnumber(l, n);
                lua_rawseti(l, -2, (2 * n) + 1);
                PushAny(l, item);
                lua_rawseti(l, -2, (2 * n) + 2);
                n++;
            }
        }

        // The count is stored because a nil value leaves a hole, and Lua's length operator is
        // unreliable on a table with holes.
        lua_pushnumber(l, n);
        RawSetField(l, -2, "n"u8);
        return 1;
    }

    // A plain script array 1..n of the items (dictionaries: of their values).
    private int PushItemsTable(nint l, IEnumerable items)
    {
        lua_newtable(l);
        var n = 0;
        var source = items is IDictionary d ? d.Values : items;
        foreach (var item in source)
        {
            PushAny(l, item);
            // The counter moves on even when nil was pushed, so later items keep their place: the
            // third item is at index 3 although the second is nil.
            lua_rawseti(l, -2, ++n);
        }

        return 1;
    }
}
