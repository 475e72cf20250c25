namespace Vexa.Client.Core;

/// <summary>Developer view that shows the text of the four patch-status messages in the debug overlay.</summary>
public class AppView : View
{
    private static readonly string[] Messages =
    {
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS,
    };

    private string _message = string.Empty;

    /// <summary>The last status text received.</summary>
    public string Text => _message;

    protected override void Awake()
    {
        RemoveMessage(this, Messages);
        RegisterMessage(this, Messages);
    }

    public override void OnMessage(IMessage message)
    {
        if (Array.IndexOf(Messages, message.Name) >= 0)
        {
            _message = message.Body?.ToString() ?? string.Empty;
        }
    }
}
