using Vexa.Client.Core;

namespace Vexa.Client.Platform;

/// <summary>The back-key handler (Escape on the desktop); its key handling attaches here.</summary>
public partial class EscapeQuit : Manager
{
}
