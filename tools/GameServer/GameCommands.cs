namespace GameServer;

/// <summary>Commands the server understands. Replies carry the request's command unless stated.</summary>
public static class GameCommands
{
    /// <summary>Sends the payload back unchanged.</summary>
    public const short Echo = 1;

    /// <summary>Request: string player name. Reply: see <see cref="LoginReply"/>.</summary>
    public const short Login = 2;

    /// <summary>Request: string room name. Reply: int32 number of members after joining.</summary>
    public const short JoinRoom = 3;

    /// <summary>The payload goes to every member of the sender's room, the sender included.</summary>
    public const short Broadcast = 4;

    /// <summary>Request: int32 level, int32 score, for the name the client logged in with. Reply: int16 result
    /// (0 kept, 1 not logged in, 2 a negative level or score), int32 the player's total over their best scores.</summary>
    public const short SubmitScore = 5;

    /// <summary>Request: nothing. Reply: int16 count (at most 10), then per player string name and int32 total, best first.</summary>
    public const short TopScores = 6;

    /// <summary>Request: int16 <see cref="FaultMode"/>, int32 frame count. The server answers with that many
    /// <see cref="Echo"/> frames (payload: int32 index) delivered in the chosen faulty way.</summary>
    public const short Fault = 9;
}
