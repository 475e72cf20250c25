using Vexa.Client.Core;

namespace Vexa.Client.World;

/// <summary>Switches game stages under script control; the stage loader attaches here.</summary>
public partial class SceneStageManager : Manager
{
}
