-- Names shared by the game scripts.
Define = {
  ProtoFile = "lua/proto/game.pb",
  Msg = {
    Heartbeat = 10000,
    LoginRequest = 1001,
    LoginReply = 1002,
    RoleInfo = 1003,
    KickOut = 1004,
    ServerNotice = 1005,
  },
  MsgType = {
    [1002] = "vexa.sample.LoginReply",
    [1003] = "vexa.sample.RoleInfo",
    [1004] = "vexa.sample.KickOut",
    [1005] = "vexa.sample.ServerNotice",
  },
  -- Link events the scripts act on.
  Link = { Reconnected = 105, BeginReconnect = 106, KickOut = 107, AccountConflict = 109 },
  -- Language keys of the boxes shown when the server ends the session.
  KickOutText = { [107] = "KICK_OUT", [109] = "ACCOUNT_CONFLICT" },
  -- Seconds of game time a login frame may wait for its reply before the link is given up.
  LoginTimeout = 15,
  -- Seconds after a reconnect begins before the heartbeat request that confirms it is sent.
  ReconnectHeartbeatDelay = 1,
  ClientVersion = 1,
}
