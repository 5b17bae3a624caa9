using SetPiece.Platform.Storage;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.UI.MatchUI;

// Stand-in: the next-turn banner of the online modes.
public sealed class NextTurnAnnouncer : Behaviour
{
    public List<(string Name, bool IsHomeTeam)> Messages { get; } = new();

    public void Initialize() { }

    public void InitializeMessage(Sprite? teamIcon, string playerName, bool isHomeTeam) => Messages.Add((playerName, isHomeTeam));

    public void DeactivateMessage() { }
}
