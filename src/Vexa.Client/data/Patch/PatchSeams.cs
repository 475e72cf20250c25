namespace Vexa.Client.Data;

/// <summary>Buttons of a patcher message box.</summary>
public enum PatchBoxButtons
{
    Ok,
    OkCancel,
    YesNo,
}

/// <summary>How a patcher message box was closed; <see cref="Close"/> is the box's own close control.</summary>
public enum PatchBoxResult
{
    Ok,
    Cancel,
    Yes,
    No,
    Close,
}

/// <summary>The device's network kind, as the patcher's questions need it.</summary>
public enum PatchNetwork
{
    None,
    LocalNetwork,
    CarrierData,
}

/// <summary>The seams the patcher runs against.</summary>
public sealed record PatchEnvironment(IPatchHost Host, IPatchUi Ui, IPatchRecords Records);
