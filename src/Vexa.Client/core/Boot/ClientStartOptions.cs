namespace Vexa.Client.Core;

/// <summary>Where the client finds its folders and which run mode the bootstrap scene fixes.</summary>
public sealed class ClientStartOptions
{
    /// <summary>The persistent-data folder; the data folder is its "qel/". Null keeps $XDG_DATA_HOME/vexa.</summary>
    public string? DataRoot { get; set; }

    /// <summary>The packaged platform folder (config.txt, version.txt...); null keeps "StreamingAssets/Android" beside the executable.</summary>
    public string? PackagedRoot { get; set; }

    /// <summary>Folder of the built-in resources ("crypto", "version", the language tables); null keeps "Resources" in the packaged folder.</summary>
    public string? ResourcesRoot { get; set; }

    /// <summary>Answers every message box with its confirming button a second after it shows (unattended runs).</summary>
    public bool AnswerBoxes { get; set; }

    /// <summary>No window: a start-up failure ends the run at once instead of waiting in a box.</summary>
    public bool Headless { get; set; }

    /// <summary>The default road goes back into the world stage once its round trip is done (window runs nobody drives).</summary>
    public bool EndInWorld { get; set; }

    /// <summary>The sample flow the scripts are asked for (VEXA_SAMPLE_FLOW); checked before the start.</summary>
    public string? SampleFlow { get; set; }

    /// <summary>A test or preview scene to load instead of the bootstrap scene; null walks the start road.</summary>
    public string? Scene { get; set; }
}
