namespace GameServer;

/// <summary>The reply to <see cref="GameCommands.Login"/>, one of every field kind a client can read, in this order.</summary>
public static class LoginReply
{
    public const short Result = 0;
    public const float Level = 1.5f;
    public const string Greeting = "欢迎来到游戏";

    /// <summary>int16 result, int32 player id, int64 server time (ms since 1970), float level, string name, string greeting.</summary>
    public static byte[] For(string name, int playerId) =>
        new ReplyFrame(GameCommands.Login)
            .Int16(Result)
            .Int32(playerId)
            .Int64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())
            .Float(Level)
            .String(name)
            .String(Greeting)
            .ToArray();
}
