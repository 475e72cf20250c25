namespace Vexa.Client.Core;

/// <summary>The script host manager. The script state, bindings and frame beats attach here.</summary>
public partial class LuaManager : Manager
{
}
