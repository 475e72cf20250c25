namespace Vexa.Lua;

/// <summary>A host function the scripts call: reads its arguments from <paramref name="l"/>, pushes results, returns their count (at most one).</summary>
public delegate int HostFunction(nint l, LuaState state);
