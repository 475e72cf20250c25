using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Engine;

namespace Vexa.Client.Platform;

public partial class SDKCallback
{
    /// <summary>Parses a login-success reply and raises the facade's login-success event; a broken reply is logged and dropped.</summary>
    public void OnLoginSuc(string json)
    {
        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException ex)
        {
            Log.Error("login success reply is not JSON: " + ex.Message);
            return;
        }

        if (reply is null)
        {
            Log.Error("login success reply is not a JSON object");
            return;
        }

        SDKInterface.Instance.OnLoginSuc?.Invoke(LoginResult.FromJson(reply));
    }
}
