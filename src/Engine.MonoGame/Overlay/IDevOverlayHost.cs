namespace Engine.MonoGame;

/// <summary>What the dev overlay needs from the host's script state.</summary>
public interface IDevOverlayHost
{
    /// <summary>Kilobytes the script state holds; 0 when there is none.</summary>
    int ScriptMemoryKilobytes { get; }

    /// <summary>Runs one statement in the game's state and gives its results, or its error, as one line of text.</summary>
    string RunStatement(string statement);
}
