using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.System.ServerProvider.FileManager;

// Stand-in: the back-end client's data files; start-up only needs the component to exist.
public sealed class FileManager : Behaviour
{
}
