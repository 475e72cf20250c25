namespace Vexa.Client.UI;

/// <summary>What the panel manager needs of a panel's script component.</summary>
public interface IPanelBehaviour
{
    /// <summary>The open sound and the script's "OnInit", told whether the panel was just loaded.</summary>
    void OnInit(bool isNew);

    /// <summary>The close sound, the script's "OnClose" and the model clean-up.</summary>
    void OnClose();
}
