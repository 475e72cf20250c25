namespace Vexa.Client.Cutscene;

/// <summary>Arguments of the cutscene events (none so far).</summary>
public class CutsceneEventArgs : EventArgs;

/// <summary>Handler of a cutscene's started, finished and paused events.</summary>
public delegate void CutsceneHandler(object sender, CutsceneEventArgs e);
