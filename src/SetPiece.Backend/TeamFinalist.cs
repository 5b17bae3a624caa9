/*
 * Records a finalist's team id, position and ranking, compared by value.
 */
namespace SetPiece.Backend;

public sealed record TeamFinalist(int TeamId, int Position, int Ranking);
