using System.Numerics;
using Assets.Content.Scripts.Core.Match.StrikeLogic;

namespace SetPiece.Autoplay;

/// <summary>A strike found by <see cref="StrikePlanner"/>: its values, the swipe factors that give it, and where it crosses the aim's plane.</summary>
public readonly record struct PlannedStrike(StrikeData Strike, float SpeedFactor, float LengthFactor, bool Reachable, Vector3 Predicted);
