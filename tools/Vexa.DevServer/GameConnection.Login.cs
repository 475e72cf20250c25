/*
 * Decides a login from its token, refuses with a reply and a closed link, or accepts and sends the
 * role, a notice and a chat line in one batch. Account is set only on success, and handlers such
 * as EnterWorldAsync read it to tell whether the link is logged in. The account name in the
 * request is only logged.
 */
namespace Vexa.DevServer;

public sealed partial class GameConnection
{
    private async Task LoginAsync(LoginRequest request)
    {
        Host.Log($"game #{Id} <- LoginRequest account={request.Account} token={LogMask.Mask(request.Token)} server={request.ServerNo}");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var replyId = SampleProtocol.IdOf("LoginReply");

        // Only tokens this host issued at the web login are accepted, and they name the account.
        var account = string.IsNullOrEmpty(request.Token) ? null : Host.AccountOfToken(request.Token);
        if (account is null)
        {
            // The reply is awaited before Close, since closing first would leave no socket to
            // write it to.
            await SendAsync([(replyId, new LoginReply(LoginReply.BadToken, "Session expired, please log in again.", 0, now).ToBytes())]).ConfigureAwait(false);
            Close("login refused: unknown token", reset: false);
            return;
        }

        var server = DevServers.All(Host).FirstOrDefault(s => s.No == request.ServerNo);
        // A server number that isn't in the list gives null, which doesn't match this pattern: the
        // login goes on and the notice uses the fallback name.
        if (server is { IsOpen: false })
        {
            await SendAsync([(replyId, new LoginReply(LoginReply.ServerClosed, "This server is closed.", 0, now).ToBytes())]).ConfigureAwait(false);
            Close("login refused: server closed", reset: false);
            return;
        }

        // A second login of the same account pushes the older link out, as a real server does.
        foreach (var other in _server.Links.Where(l => l != this && l.Account == account).ToArray())
        {
            // The kick must be written before the link closes.
            await other.KickAsync(KickOutMessage.AccountConflict).ConfigureAwait(false);
            other.Close("account logged in on another link", reset: false);
        }

        Account = account;
        var roleId = WebApi.RoleIdOf(account);
        var role = new RoleInfo(roleId, "Wanderer", 12, 0, 1001, 12.5f, -4.25f, 90f, [101, 102, 205]);
        await SendAsync(
        [
            (replyId, new LoginReply(LoginReply.Ok, "", roleId, now).ToBytes()),
            (SampleProtocol.IdOf("RoleInfo"), role.ToBytes()),
            (SampleProtocol.IdOf("ServerNotice"), new ServerNotice($"Welcome to {server?.Name ?? "the dev server"}, {account}.").ToBytes()),
            (SampleProtocol.IdOf("ChatMessage"), (Host.Switches.IsOn("game-chat-hostile") ? ChatMessage.Hostile() : new ChatMessage(1, "Dawn", ChatMessage.Sample)).ToBytes()),
        ]).ConfigureAwait(false);
    }
}
