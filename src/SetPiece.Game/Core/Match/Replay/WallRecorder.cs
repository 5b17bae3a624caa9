using System.Numerics;
using Assets.Content.Scripts.Core.Match.WallCore;
using SetPiece.Platform.Logging;
using SetPiece.Platform.Scenes;

namespace Assets.Content.Scripts.Core.Match.Replay;

/// <summary>The wall's draw of the recorded shot, so the replay stands the same players in the same places.</summary>
public sealed class WallRecorder
{
    public const string NoRecordWarning = "[WallRecorder][ReplayWall] no wall recorded; the wall stays as it is";

    public WallConfig? WallConfig { get; private set; }

    public void RecordWallData(WallConfig wallConfig) => WallConfig = new WallConfig(wallConfig);

    public void ReplayWall(Vector3 ballPosition)
    {
        if (!Wall.Share.Alive()) return;
        if (WallConfig is null)
        {
            Log.Warning(NoRecordWarning);
            return;
        }
        Wall.Share!.SetWall(ballPosition, WallConfig);
    }
}
